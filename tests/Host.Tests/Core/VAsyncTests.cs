using System.Collections;
using System.Collections.Concurrent;
using Platform.Engine;
using Vortel;

namespace Host.Tests.Core;

public sealed class VAsyncTests : IDisposable
{
    /// <summary>
    /// A short stop wait keeps the test with the stuck worker brief.
    /// </summary>
    private readonly TestEngine _t = new(appConfigs: "[Vortel]\nAsyncStopWaitSeconds = 0.3\n");
    private readonly List<string> _log = [];

    public void Dispose() => _t.Dispose();

    private int Frame => _t.Engine.Time.FrameCount;

    /// <summary>
    /// The frame is read when the returned action runs, not when Mark is called.
    /// </summary>
    private Action Mark(string name) => () => _log.Add($"{name}@{Frame}");

    [Fact]
    public void Instant_steps_run_inside_the_calls_that_append_them()
    {
        _t.Step();
        var chain = VAsync.Start();
        // A chain without steps does not count as finished; it becomes so when its first step has
        // run.
        Assert.False(chain.IsFinished);
        chain.Then(Mark("a"));
        Assert.Equal(["a@1"], _log);
        chain.Then(Mark("b"));
        Assert.Equal(["a@1", "b@1"], _log);
        Assert.True(chain.IsFinished);

        // Finished stays finished, and a later step starts at once.
        chain.WaitForFrames(1).Then(Mark("c"));
        Assert.True(chain.IsFinished);
        _t.Step();
        Assert.Equal(["a@1", "b@1", "c@2"], _log);
        Assert.True(chain.IsFinished);
    }

    [Fact]
    public void Waits_for_frames_seconds_and_the_end_of_the_frame()
    {
        _t.Step();
        VAsync.Start(Mark("first")).WaitForFrames(2).Then(Mark("second")).WaitForSeconds(0.5f).Then(Mark("half"));
        _t.Engine.DrawPhase += () => _log.Add($"draw@{Frame}");
        _t.Step(2);
        // "second" is due two frames after frame 1 and comes before the draw of frame 3, so frame
        // waits resume ahead of the draw phase.
        Assert.Equal(["first@1", "draw@2", "second@3", "draw@3"], _log);
        _t.Step(40);
        Assert.Contains("half@33", _log); // 0.5 s at 60 frames a second, counted from frame 3

        _log.Clear();
        VAsync.Start().WaitForEndOfFrame().Then(Mark("end"));
        _t.Step();
        // 1 + 2 + 40 steps have passed, so this is frame 44. The end-of-frame wait resumes after
        // the draw.
        Assert.Equal(["draw@44", "end@44"], _log);
    }

    [Fact]
    public void When_continues_at_once_or_after_its_timeout_with_the_error()
    {
        _t.Step();
        VAsync.Start().When(() => true, 1f).Then(Mark("now"));
        Assert.Equal(["now@1"], _log);

        var started = Frame;
        var flag = false;
        VAsync.Start().Until(() => flag, 1f).Then(Mark("timeout"));
        // The log already holds "now", so the loop ends as soon as the timeout adds a second
        // entry. The limit of 70 steps keeps a missing timeout from looping forever.
        for (var i = 0; i < 70 && _log.Count == 1; i++)
        {
            _t.Step();
        }

        // Frame 1 adds its delta too: the sum of 61 deltas of 1/60 s is the first above 1 s.
        Assert.Equal($"timeout@{started + 60}", _log[1]);
        Assert.True(_t.Logged("[VAsync:When]A WHEN Timeout!!!"));

        VAsync.Start().When(() => flag, 5f).Then(Mark("flag"));
        _t.Step(3);
        // Nothing is told about the change: the condition is polled, and the next Step sees it.
        flag = true;
        _t.Step();
        Assert.Equal($"flag@{Frame}", _log[2]);
    }

    [Fact]
    public void Steps_given_next_continue_only_when_it_is_called_once()
    {
        _t.Step();
        // The step stores its next delegate and does not call it, which leaves the chain waiting
        // until the test calls it.
        AsyncWaitNextDelegate? held = null;
        var chain = VAsync.Start().Then(next => held = next).Then(Mark("after")).WaitForFrames(5).Then(Mark("late"));
        Assert.Empty(_log);
        Assert.False(chain.IsFinished);
        // Runs "after" within this call and leaves the chain in its five-frame wait.
        held!();
        Assert.Equal(["after@1"], _log);

        // A second call of an old next must not start the waiting step early.
        held();
        held();
        _t.Step();
        // One of the five frames has passed. "late" would be here if the extra calls had counted
        // as the end of the wait.
        Assert.Equal(["after@1"], _log);

        VAsync.Start().Then((next, kill) =>
        {
            kill();
            next();
        }).Then(Mark("killed?"));
        Assert.True(_t.Logged("TODO: kill!"));
        Assert.Contains("killed?@2", _log);
    }

    [Fact]
    public void Thread_steps_run_on_workers_and_continue_on_the_main_thread()
    {
        _t.Step();
        var main = Environment.CurrentManagedThreadId;
        // Worker steps add their thread id and the main-thread step adds its id negated, so one
        // bag can tell them apart: -main must be present and main must not.
        var threads = new ConcurrentBag<int>();
        var gate = new ManualResetEventSlim();
        object? seen = null;
        var chain = VAsync.Start()
            .Thread(next =>
            {
                threads.Add(Environment.CurrentManagedThreadId);
                // Holds the worker so that the test can look at the chain halfway. The limit of 5
                // s ends the wait if a failed check never opens the gate.
                gate.Wait(5000);
                next();
            })
            .Then(() => threads.Add(-Environment.CurrentManagedThreadId))
            .Thread((p, next) =>
            {
                seen = p;
                next();
            }, "param")
            .Thread(() => threads.Add(Environment.CurrentManagedThreadId))
            .Then(Mark("done"));
        _t.Step(3);
        // The first worker is still at the gate, so only one thread runs and the later steps have
        // not begun.
        Assert.Equal(1, VAsyncManager.Instance!.RunningThreads);
        Assert.Empty(_log);
        gate.Set();
        // The worker is a thread: waited for in real time.
        Assert.True(_t.StepUntil(() => chain.IsFinished), "the chain finishes");
        Assert.Equal("param", seen);
        Assert.Contains(-main, threads);
        Assert.DoesNotContain(main, threads);
        Assert.Equal(0, VAsyncManager.Instance.RunningThreads);
    }

    [Fact]
    public void A_worker_that_throws_is_logged_and_the_chain_goes_on()
    {
        _t.Step();
        // The action throws and cannot signal that it is done, so the chain itself must treat the
        // fault as the end of the step.
        var chain = VAsync.Start().Thread(() => throw new InvalidOperationException("worker fault")).Then(Mark("on"));
        // The worker is a thread: waited for in real time.
        Assert.True(_t.StepUntil(() => chain.IsFinished), "the chain finishes");
        Assert.Contains(_t.Errors, e => e.Contains("worker fault"));
    }

    [Fact]
    public void Tasks_run_on_the_manager_and_WaitFinish_follows_the_chain()
    {
        _t.Step();
        IEnumerator Two()
        {
            _log.Add($"task@{Frame}");
            yield return null;
            yield return null;
        }

        var chain = VAsync.Start().RunTask(Two()).Then(Mark("after"));
        var manager = VAsyncManager.Instance!;
        Assert.Equal("[AsyncManager]", manager.Node.Name);
        Assert.True(manager.Node.IsPersistent);
        // Started here at once and not by the chain. The chain is handed the running task and only
        // waits for it, so the log shows two "task" lines and not three.
        var running = manager.StartTask(Two());
        chain.RunTask(running).Then(Mark("both"));
        var finish = chain.WaitFinish()!;
        Assert.False(finish.IsDone);
        _t.Step(3);
        // Each task waits two frames, from frame 1 to frame 3. Both run side by side, so the
        // second wait is already over when the chain reaches it.
        Assert.Equal(["task@1", "task@1", "after@3", "both@3"], _log);
        Assert.True(chain.IsFinished);
        Assert.True(finish.IsDone);
    }

    [Fact]
    public void A_long_chain_of_instant_steps_does_not_exhaust_the_stack()
    {
        _t.Step();
        AsyncWaitNextDelegate? held = null;
        // While this first step is held, the 100,000 steps below queue up and do not run as they
        // are added.
        var chain = VAsync.Start().Then(next => held = next);
        var count = 0;
        for (var i = 0; i < 100_000; i++)
        {
            chain.Then(() => count++);
        }

        // One call runs the whole queue. If each step started the next by a nested call, the stack
        // would grow with the length of the chain.
        held!();
        Assert.Equal(100_000, count);
        Assert.True(chain.IsFinished);
    }

    [Fact]
    public void Main_thread_calls_from_any_thread_run_next_frame_in_order_and_survive_a_throw()
    {
        _t.Step();
        // The list has no lock. That works because the queued calls run on the main thread alone,
        // which the recorded thread ids confirm.
        var ran = new List<(int Thread, int Value)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // Worker and position in one number: worker 2 at i = 7 gives 2007, and dividing by
                // 1000 gives the worker back. i stays below 250, so the ranges do not overlap.
                var v = (w * 1000) + i;
                VAsync.AddMainThreadCall(() => ran.Add((Environment.CurrentManagedThreadId, v)));
            }
        })).ToList();
        // Creates the manager on this thread before the workers start; a queue used before any
        // manager exists has its own test.
        _ = VAsyncManager.Instance;
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Empty(ran);
        _t.Step();
        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        foreach (var w in Enumerable.Range(0, 4))
        {
            var mine = ran.Where(r => r.Value / 1000 == w).Select(r => r.Value).ToList();
            // Order is promised within one worker; how the four interleave is left open.
            Assert.Equal(mine.Order(), mine);
        }

        VAsync.AddMainThreadCall(Mark("one"));
        VAsync.AddMainThreadCall(() => throw new InvalidOperationException("queued fault"));
        VAsync.AddMainThreadCall(Mark("three"));
        _t.Step();
        // A throwing call ends the run for this frame. The calls behind it stay queued, and
        // "three" follows in frame 4.
        Assert.Equal(["one@3"], _log);
        Assert.Contains(_t.Errors, e => e.Contains("queued fault") && e.Contains("VAsyncTests"));
        _t.Step();
        Assert.Equal(["one@3", "three@4"], _log);
    }

    [Fact]
    public void A_call_queued_from_a_worker_before_any_manager_exists_still_runs()
    {
        _t.Step();
        var ran = 0;
        var worker = new Thread(() => VAsync.AddMainThreadCall(() => ran = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        _t.Step(2);
        // The variable starts at 0, which is not a valid managed thread id, so equality shows both
        // that the call ran and that it ran on this thread.
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }

    [Fact]
    public void Stopping_asks_workers_to_end_and_never_waits_on_a_stuck_one()
    {
        _t.Step();
        Assert.Equal(0.3f, VAsyncManager.StopWaitSeconds); // from the configuration
        var politeEnded = new ManualResetEventSlim();
        var stuck = new ManualResetEventSlim();
        // This worker does not call next; it watches the stop token and ends as soon as the stop
        // is asked for.
        VAsync.Start().Thread(next =>
        {
            while (!VAsyncManager.WorkerStopToken.IsCancellationRequested)
            {
                Thread.Sleep(1);
            }

            politeEnded.Set();
        });
        // This one ignores the token and blocks for up to 10 s, so it outlasts the stop wait of
        // 0.3 s.
        VAsync.Start().Thread(next => stuck.Wait(10_000));
        _t.Step();
        // Kept in a variable, because Instance is null after the quit while the thread count is
        // still to be checked.
        var manager = VAsyncManager.Instance!;
        Assert.Equal(2, manager.RunningThreads);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        _t.Engine.Quit();
        watch.Stop();
        Assert.True(politeEnded.IsSet);
        // The bound lies between the configured 0.3 s and the 10 s block, so it fails if the quit
        // waits for the stuck worker.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
        Assert.True(_t.Logged("did not stop within 0.3 s"));
        // The stuck thread is still blocked here; the manager has given it up and no longer counts
        // it.
        Assert.Equal(0, manager.RunningThreads);
        Assert.Null(VAsyncManager.Instance);
        // Releases the blocked thread, so that it does not linger into other tests.
        stuck.Set();
    }
}
