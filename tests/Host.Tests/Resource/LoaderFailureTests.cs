/*
 * Checks that a loader always reaches an end its callers can see, even when its work, a waiting
 * callback or the asset data fails. FaultyLoader throws at a point named by its argument: in Init,
 * on the task's first step, a frame later, or inside a nested enumerator. The tests register
 * callbacks, step frames until completion, and then look at the error flag, the log and the
 * engine's CallbackFailed event. The last test sends damaged image data through a bundle to
 * TextureLoader.
 */
using System.Collections;
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

/// <summary>A loader whose work fails the way a reader's bug does: an exception outside any error path.</summary>
public sealed class FaultyLoader : AbstractResourceLoader
{
    public static FaultyLoader Load(string url, string where, LoaderDelgate? cb = null) => AutoNew<FaultyLoader>(url, cb, false, where);

    protected override void Init(string url, params object?[] args)
    {
        // Throws before base.Init, so the loader fails before its set-up has run or a task exists.
        if (args[0] is "init")
        {
            throw new NullReferenceException("no material description");
        }

        base.Init(url, args);
        StartLoadTask(Work((string)args[0]!));
    }

    /// <summary>
    /// An iterator's body does not run when it is called. Even "first step" throws only when the
    /// task first advances it, not while Work is being called.
    /// </summary>
    private static IEnumerator Work(string where)
    {
        if (where == "first step")
        {
            throw new ArgumentOutOfRangeException(nameof(where), "an entry offset past the end");
        }

        yield return null;
        if (where == "nested")
        {
            // The task runner has to run the inner enumerator, and its exception must end this
            // loader as well.
            yield return Inner();
        }

        throw new OutOfMemoryException("zip entry too large");
    }

    private static IEnumerator Inner()
    {
        yield return null;
        throw new InvalidCastException("a float where an integer belongs");
    }
}

public class LoaderFailureTests
{
    [Theory]
    [InlineData("init", "NullReferenceException")]
    [InlineData("task", "OutOfMemoryException")]
    [InlineData("nested", "InvalidCastException")]
    [InlineData("first step", "ArgumentOutOfRangeException")]
    public void Whatever_the_work_throws_the_loader_completes_in_error_and_every_waiter_is_told(string where, string error)
    {
        using var f = new ResourceFixture();
        var reported = new List<Exception>();
        f.Engine.CallbackFailed += reported.Add;
        var told = new List<bool>();
        var first = FaultyLoader.Load("ui/broken.prefab.bytes", where, (ok, _) => told.Add(ok));
        // Joins the same pooled loader, so both callbacks must be told once each, whether it has
        // failed already or fails in a later frame.
        FaultyLoader.Load("ui/broken.prefab.bytes", where, (ok, _) => told.Add(ok));
        Assert.True(f.StepFramesUntil(() => first.IsCompleted, 10));
        Assert.True(first.IsError);
        Assert.Equal([false, false], told);
        Assert.Contains(f.Errors, e => e.Contains("ui/broken.prefab.bytes", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));

        // Work that throws is reported like any task's failure, whether it threw at once or frames later.
        Assert.Equal(where == "init" ? [] : [error], reported.Select(e => e.GetType().Name));

        // A later caller is answered at once.
        var late = false;
        // The failed loader is still pooled and finished, so the callback gets its false before
        // Load returns.
        FaultyLoader.Load("ui/broken.prefab.bytes", where, (ok, _) => late = !ok);
        Assert.True(late);
    }

    [Fact]
    public void A_waiter_that_throws_does_not_keep_the_others_from_being_told()
    {
        using var f = new ResourceFixture();
        var told = 0;
        // The throwing callback is registered first, so the second is reached only if the
        // exception is caught for each callback.
        var loader = ProbeLoader.Load("x", (_, _) => throw new InvalidOperationException("caller bug"));
        ProbeLoader.Load("x", (_, _) => told++);
        loader.Complete("done");
        Assert.Equal(1, told);
        Assert.True(loader.IsSuccess);
        Assert.Contains(f.Errors, e => e.Contains("caller bug", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 })] // a JPEG header and nothing else
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })] // a cut PNG
    public void A_damaged_texture_in_a_real_bundle_fails_its_typed_loader_naming_the_file(byte[] payload)
    {
        using var f = new ResourceFixture();
        f.AddAsset("Textures/Bad.png", GraphicsAssetTypes.Texture2DType, payload);
        // The asset must be added before the manifest is written, so that the loader can find it
        // and fail on its content instead of on a missing entry.
        f.WriteManifest();
        bool? ok = null;
        var loader = TextureLoader.Load("Textures/Bad.png", (isOk, _) => ok = isOk);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        // The variable starts as null, and null fails this check too, so passing also proves that
        // the callback ran.
        Assert.False(ok);
        Assert.Contains(f.Errors, e => e.Contains("bad.png", StringComparison.OrdinalIgnoreCase));
    }
}
