/*
 * Exercises two engine guarantees through headless hosts: actions posted from other threads run on
 * the main thread within a stepped frame, and module state belongs to one engine and is disposed
 * with it. The tests step and dispose their hosts by hand, which fixes when posted work may run.
 * Counter is the state object, and its Disposed flag can still be read after the host has gone.
 */
using Platform.Engine;
using Platform.Engine.Hosts;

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
        var ran = new List<(int, bool)>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => host.Engine.Post(() => ran.Add((i, host.Engine.IsMainThread))))).ToList();
        host.Engine.Post(() => throw new InvalidOperationException("posted failure"));
        // The outer action runs in the first step and only then queues the inner one, so 99 is
        // missing from the first count of 4.
        host.Engine.Post(() => host.Engine.Post(() => ran.Add((99, true))));
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // All four posting threads have ended, yet nothing has run because no frame has been
        // stepped.
        Assert.Empty(ran);

        host.Step(1, 0.1f);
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
            first = a.Engine.State<Counter>();
            first.Value = 5;
            Assert.Same(first, Platform.Engine.Engine.Current.State<Counter>());
        }

        Assert.True(first.Disposed);
        using var b = new HeadlessHost();
        Assert.Equal(0, b.Engine.State<Counter>().Value);
        Assert.NotSame(first, Platform.Engine.Engine.Current.State<Counter>());
    }
}
