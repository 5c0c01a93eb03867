/*
 * Checks what belongs to a single engine: its queue of posted actions, its module state, and the
 * settings that are reached through static properties. The current engine is found through the
 * execution context, so code started from a flow sees that flow's engine, while a host created in
 * another flow takes effect only there. The tests show this with plain threads, some inheriting
 * the context and one started with the flow suppressed.
 */
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Sdk;
using Platform.Sdk.Http;

namespace Platform.Tests.Core;

public class EngineStateTests
{
    private sealed class Counter : IDisposable
    {
        public int Value;
        public bool Disposed;

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Posted_actions_run_on_the_main_thread_next_frame_in_order_and_a_throwing_one_stops_none()
    {
        using var host = new HeadlessHost();
        var log = new StringWriter();
        host.Engine.Log.Console = log;
        // A plain list is enough: the threads only post, and the actions that add to it run on the
        // main thread.
        var ran = new List<(int, bool)>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => host.Engine.Post(() => ran.Add((i, host.Engine.IsMainThread))))).ToList();
        // Posted before the four threads start, so their actions come after the failure and prove
        // that it doesn't stop the queue.
        host.Engine.Post(() => throw new InvalidOperationException("posted failure"));
        host.Engine.Post(() => host.Engine.Post(() => ran.Add((99, true))));
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The threads have finished but no frame has run: posting only queues.
        Assert.Empty(ran);

        host.Step(1, 0.1f);
        // Four and not five: the nested action, 99, has to wait for the next step. The threads may
        // post in any order, so only the count is checked.
        Assert.Equal(4, ran.Count);
        Assert.All(ran, r => Assert.True(r.Item2));
        Assert.Contains("posted failure", log.ToString(), StringComparison.Ordinal);

        // One posted while draining runs next frame, not in the same pass.
        host.Step(1, 0.1f);
        Assert.Equal((99, true), ran[^1]);
    }

    [Fact]
    public void Each_engine_has_its_own_module_state_and_disposes_it_at_the_end()
    {
        Counter first;
        using (var a = new HeadlessHost())
        {
            // The first request creates the object, and later ones from the same engine return it,
            // as the check through Current shows.
            first = a.Engine.State<Counter>();
            first.Value = 5;
            Assert.Same(first, Platform.Engine.Engine.Current.State<Counter>());
        }

        // The engine disposes of its state when the host ends, so a state type can release
        // resources in Dispose.
        Assert.True(first.Disposed);
        using var b = new HeadlessHost();
        Assert.Equal(0, b.Engine.State<Counter>().Value);
        Assert.NotSame(first, Platform.Engine.Engine.Current.State<Counter>());
    }

    [Fact]
    public void Settings_that_read_as_static_belong_to_the_engine_of_the_flow()
    {
        using var a = new HeadlessHost();
        HttpManager.UserAgent = "first/1";
        HttpManager.MaxResponseBytes = 10;
        RenderSettings.AmbientLight = Color.Red;
        PackageFiles.PackagePath = "/nowhere/a.apk";

        // A second engine in another flow starts from the defaults and changes nothing of the first.
        Exception? failure = null;
        // The new thread inherits this flow's engine, then gets its own by creating a host.
        // Exceptions are recorded and checked after the join, because one escaping a bare thread
        // would end the test process.
        var other = new Thread(() => failure = Record.Exception(() =>
        {
            using var b = new HeadlessHost();
            Assert.Equal("GameHost/1.0", HttpManager.UserAgent);
            Assert.Equal(64L * 1024 * 1024, HttpManager.MaxResponseBytes);
            Assert.NotEqual(Color.Red, RenderSettings.AmbientLight);
            Assert.Null(PackageFiles.PackagePath);
            HttpManager.UserAgent = "second/2";
        }));
        other.Start();
        other.Join();
        Assert.Null(failure);

        // The other flow set its own user agent to "second/2"; none of that may show here.
        Assert.Equal("first/1", HttpManager.UserAgent);
        Assert.Equal(10, HttpManager.MaxResponseBytes);
        Assert.Equal(Color.Red, RenderSettings.AmbientLight);
        Assert.Equal("/nowhere/a.apk", PackageFiles.PackagePath);
    }

    [Fact]
    public void Code_that_no_engine_flows_with_is_told_so_instead_of_reaching_another_engine()
    {
        using var host = new HeadlessHost();
        string? error = null;
        // Suppression has to be in force when the thread starts, since that is when the context is
        // captured. The block must also end on the thread that began it.
        using (ExecutionContext.SuppressFlow())
        {
            // Stays null if nothing is thrown, and the check below then fails.
            var thread = new Thread(() => error = Record.Exception(() => Platform.Engine.Engine.Current)?.Message);
            thread.Start();
            thread.Join();
        }

        Assert.Contains("No engine flows with this code", error, StringComparison.Ordinal);
    }
}
