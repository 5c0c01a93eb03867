/*
 * Pins down the life cycle that AbstractResourceLoader gives its loaders: pooling by type and url,
 * reference counts, callbacks, and disposal after the last release. ProbeLoader is a minimal
 * subclass that counts Init and DoDispose calls and finishes on demand. A load goes through
 * AutoNew, which creates a loader or returns the pooled one; Release lowers the count, and at zero
 * the loader waits in UnUsesLoaders for a collection pass. The pool and the waiting list are
 * static, so these tests read them directly.
 */
using Vortel;

namespace Host.Tests.Resource;

/// <summary>A loader that completes when the test says so (or at once with "sync" in its arguments).</summary>
public sealed class ProbeLoader : AbstractResourceLoader
{
    public int InitCount { get; private set; }

    public int DisposeCount { get; private set; }

    /// <summary>
    /// Makes DoDispose throw after it has counted the call, so a failed disposal still shows in
    /// DisposeCount.
    /// </summary>
    public bool ThrowOnDispose { get; set; }

    /// <summary>
    /// The sync flag reaches Init as args[0]. It matters only when a loader is created, because a
    /// pooled one is returned without another Init.
    /// </summary>
    public static ProbeLoader Load(string url, LoaderDelgate? cb = null, bool force = false, bool sync = false) =>
        AutoNew<ProbeLoader>(url, cb, force, sync);

    /// <summary>
    /// Finishes the loader from outside at a moment the test picks.
    /// </summary>
    public void Complete(object? result) => OnFinish(result);

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        InitCount++;
        if (args.Length > 0 && args[0] is true)
        {
            OnFinish("result of " + url);
        }
    }

    protected override void DoDispose()
    {
        DisposeCount++;
        if (ThrowOnDispose)
        {
            throw new InvalidOperationException("dispose failed");
        }
    }
}

public class LoaderBaseTests
{
    [Fact]
    public void Shared_per_url_with_a_count_and_waiting_after_the_last_release()
    {
        using var f = new ResourceFixture();
        var a = ProbeLoader.Load("x");
        var b = ProbeLoader.Load("x");
        Assert.Same(a, b);
        Assert.Equal(2, a.RefCount);
        Assert.NotSame(a, ProbeLoader.Load("y"));
        // Two loads took two references, so the first release leaves one and the loader must stay
        // out of the waiting list.
        a.Release();
        Assert.False(a.IsReadyDisposed);
        Assert.False(AbstractResourceLoader.UnUsesLoaders.ContainsKey(a));
        a.Release();
        Assert.True(a.IsReadyDisposed);
        Assert.True(AbstractResourceLoader.UnUsesLoaders.ContainsKey(a));
    }

    [Fact]
    public void Revived_before_the_collection_pass_is_the_same_loader_without_a_second_init()
    {
        using var f = new ResourceFixture();
        var a = ProbeLoader.Load("x", sync: true);
        a.Release();
        // Asked for without sync: a second Init would show in InitCount below.
        var again = ProbeLoader.Load("x");
        Assert.Same(a, again);
        Assert.False(again.IsReadyDisposed);
        Assert.Equal(1, again.InitCount);
        Assert.Empty(AbstractResourceLoader.UnUsesLoaders);
        // Revival has to take the loader off the waiting list, or this pass would dispose one that
        // is in use.
        AbstractResourceLoader.DoGarbageCollect();
        Assert.Equal(0, again.DisposeCount);
    }

    [Fact]
    public void Force_new_loaders_are_never_pooled_and_their_disposal_leaves_the_pool_alone()
    {
        using var f = new ResourceFixture();
        var pooled = ProbeLoader.Load("x", sync: true);
        var f1 = ProbeLoader.Load("x", force: true, sync: true);
        var f2 = ProbeLoader.Load("x", force: true, sync: true);
        Assert.NotSame(f1, f2);
        Assert.NotSame(pooled, f1);
        Assert.Same(pooled, ProbeLoader.Load("x"));
        // f1 shares its url with the pooled loader. Disposing it must not remove the pool entry
        // under "x", which belongs to the other one.
        f1.Release(true);
        Assert.Equal(1, f1.DisposeCount);
        Assert.Same(pooled, AbstractResourceLoader.GetTypeDict(typeof(ProbeLoader))["x"]);
        Assert.False(f.Logged("No Url"));
    }

    [Fact]
    public void Callbacks_run_before_AutoNew_returns_when_completed_and_in_order_from_OnFinish_otherwise()
    {
        using var f = new ResourceFixture();
        var calls = new List<string>();
        var done = ProbeLoader.Load("done", sync: true);
        // The loader is already finished, so the callback runs inside this call and no frame is
        // needed.
        ProbeLoader.Load("done", (ok, r) => calls.Add($"late {ok} {r}"));
        Assert.Equal(["late True result of done"], calls);

        calls.Clear();
        var pending = ProbeLoader.Load("pending", (ok, _) => calls.Add("first " + ok));
        ProbeLoader.Load("pending", (ok, _) => calls.Add("second " + ok));
        Assert.Empty(calls);
        pending.Complete("r");
        Assert.Equal(["first True", "second True"], calls);
        // A second finish must not run the callbacks again, so the count stays at two.
        pending.Complete("again");
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_loader_released_to_zero_before_it_completes_hands_nothing_to_its_callbacks()
    {
        using var f = new ResourceFixture();
        (bool Ok, object? Result)? got = null;
        var loader = ProbeLoader.Load("x", (ok, r) => got = (ok, r));
        // The only reference is gone before completion. The callback still runs, but with false
        // and null in place of "too late".
        loader.Release();
        loader.Complete("too late");
        Assert.Equal((false, (object?)null), got);
        Assert.True(loader.IsError);
        Assert.False(loader.IsSuccess);
    }

    [Fact]
    public void Release_with_gcNow_disposes_every_waiting_loader_and_a_failing_disposal_does_not_stop_the_pass()
    {
        using var f = new ResourceFixture();
        var a = ProbeLoader.Load("a", sync: true);
        var b = ProbeLoader.Load("b", sync: true);
        var c = ProbeLoader.Load("c", sync: true);
        b.ThrowOnDispose = true;
        a.Release();
        b.Release();
        // Only c is released with gcNow, yet the pass takes a and b as well. Since b throws, a and
        // c both being disposed proves that the pass goes on past a failure.
        c.Release(true);
        Assert.Equal(1, a.DisposeCount);
        Assert.Equal(1, c.DisposeCount);
        Assert.Empty(AbstractResourceLoader.UnUsesLoaders);
        // The loader whose disposal threw must leave the pool too.
        Assert.Equal(0, AbstractResourceLoader.PooledCount);
        Assert.True(f.Logged("dispose failed"));
    }

    [Fact]
    public void An_empty_url_is_reported_and_pooled_under_the_empty_key()
    {
        using var f = new ResourceFixture();
        // An empty url is logged as an error but still yields a usable pooled loader, not null or
        // an exception.
        var loader = ProbeLoader.Load(string.Empty);
        Assert.True(f.Logged("[Host.Tests.Resource.ProbeLoader:AutoNew]url为空"));
        Assert.Same(loader, AbstractResourceLoader.GetTypeDict(typeof(ProbeLoader))[string.Empty]);
    }

    [Theory]
    [InlineData(false, false, 10f)]
    [InlineData(false, true, 5f)]
    [InlineData(true, true, 1f)]
    public void The_collection_pass_runs_at_the_interval_of_the_build(bool editor, bool development, float interval)
    {
        using var f = new ResourceFixture(app =>
        {
            app.IsEditor = editor;
            app.IsDevelopmentBuild = development;
        });
        // Touches the module first so that it is there to run the timed pass; the two frames let
        // it settle.
        _ = VResourceModule.Instance;
        f.Step(2);
        var loader = ProbeLoader.Load("x", sync: true);
        loader.Release();
        // At 60 frames a second, one second gives 55 frames, five give 295 and ten give 595. The
        // loader must survive those and be gone within the next ten.
        var frames = (int)(interval * 60) - 5;
        f.Step(frames);
        Assert.Equal(0, loader.DisposeCount);
        f.Step(10);
        Assert.Equal(1, loader.DisposeCount);
    }

    [Fact]
    public void Double_release_in_a_development_build_warns_and_clamps_the_count()
    {
        using var f = new ResourceFixture(app => app.IsDevelopmentBuild = true);
        var loader = ProbeLoader.Load("x", sync: true);
        loader.Release();
        // The count is already 0 here. This call is reported, and the count is put back to 0
        // instead of staying negative.
        loader.Release();
        Assert.True(f.Logged("]Too many dipose! x, Count: 0"));
        Assert.True(f.Logged("RefCount< 0"));
        Assert.Equal(0, loader.RefCount);
    }

    [Fact]
    public void A_forced_disposal_is_final_a_later_release_does_not_free_it_again()
    {
        using var f = new ResourceFixture();
        var loader = ProbeLoader.Load("x", sync: true);
        loader.ForceDispose();
        Assert.Equal(1, loader.DisposeCount);
        // The reference from Load is still held at this point, so this release takes the count to
        // zero and runs a pass, which must not dispose the loader again.
        loader.Release(true);
        Assert.Equal(1, loader.DisposeCount);
        Assert.NotSame(loader, ProbeLoader.Load("x"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loader_whose_result_was_destroyed_is_replaced_and_disposed_once_without_a_pool_warning(bool releasedFirst)
    {
        using var f = new ResourceFixture();
        var old = ProbeLoader.Load("w");
        var copy = new Platform.Engine.Node("copy");
        old.Complete(copy);
        // The pooled loader now holds a dead engine object, so handing it out again would give the
        // caller an unusable result.
        copy.DestroyImmediate();
        if (releasedFirst)
        {
            old.Release();
        }

        // If the old loader was released first, no pass has run since, so it must be disposed by
        // the time this call returns. If it is still held, it only loses its place in the pool.
        var fresh = ProbeLoader.Load("w");
        Assert.NotSame(old, fresh);
        if (!releasedFirst)
        {
            // The url now belongs to the fresh loader, so this disposal must neither remove that
            // entry nor warn that its own is missing.
            old.Release(true);
        }

        Assert.Equal(1, old.DisposeCount);
        Assert.Same(fresh, ProbeLoader.Load("w"));
        Assert.False(f.Logged("No Url"), string.Join(" | ", f.Test.Messages.Select(m => m.Text)));
    }
}
