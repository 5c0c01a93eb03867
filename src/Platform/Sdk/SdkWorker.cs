using System.Collections.Concurrent;

namespace Platform.Sdk;

/// <summary>
/// An SDK's own event thread: callbacks posted to it run one after another, in posting order, on
/// pool threads (never the main thread). A callback that throws is reported and the next one
/// still runs, so a faulty handler cannot end the process the way an unhandled exception on a
/// thread would.
/// </summary>
public sealed class SdkWorker
{
    [ThreadStatic]
    private static SdkWorker? _running;

    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action<Exception> _onError;

    // The flow the worker was created in (its engine's): callbacks see that engine as current,
    // whichever thread posted them.
    private readonly ExecutionContext? _context = ExecutionContext.Capture();
    private int _scheduled;
    private volatile bool _stopped;

    public SdkWorker(string name, Action<Exception> onError, object? owner = null)
    {
        Name = name;
        _onError = onError;
        Owner = owner;
    }

    public string Name { get; }

    /// <summary>What the worker belongs to (its SDK), for code that runs on it.</summary>
    public object? Owner { get; }

    /// <summary>The worker whose callback runs on this thread now, if any.</summary>
    public static SdkWorker? Running => _running;

    /// <summary>Whether the calling thread is running one of this worker's callbacks.</summary>
    public bool IsCurrent => _running == this;

    public void Post(Action action)
    {
        if (_stopped)
        {
            return;
        }

        _queue.Enqueue(action);
        Schedule();
    }

    /// <summary>Posts after a delay (real time); a delay of zero or less posts at once.</summary>
    public void PostAfter(TimeSpan delay, Action action)
    {
        if (delay <= TimeSpan.Zero)
        {
            Post(action);
            return;
        }

        _ = Task.Delay(delay).ContinueWith(_ => Post(action), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Drops what is queued and refuses new work (the application quits).</summary>
    public void Stop()
    {
        _stopped = true;
        _queue.Clear();
    }

    /// <summary>Waits until everything posted before this call has run; false on timeout or when called from the worker itself.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        if (IsCurrent || _stopped)
        {
            return false;
        }

        using var done = new ManualResetEventSlim();
        Post(done.Set);
        return done.Wait(timeout);
    }

    private void Schedule()
    {
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);
        }
    }

    private void Run()
    {
        if (_context is not null)
        {
            ExecutionContext.Run(_context, static w => ((SdkWorker)w!).RunBatch(), this);
        }
        else
        {
            RunBatch();
        }
    }

    private void RunBatch()
    {
        _running = this;
        try
        {
            // A bounded batch per turn, so a callback that keeps posting cannot hold a pool thread forever.
            for (var i = 0; i < 1000 && !_stopped && _queue.TryDequeue(out var action); i++)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    try
                    {
                        _onError(e);
                    }
                    catch (Exception)
                    {
                        // The error sink itself failed; nothing is left to tell.
                    }
                }
            }
        }
        finally
        {
            _running = null;
            Volatile.Write(ref _scheduled, 0);
        }

        if (!_queue.IsEmpty && !_stopped)
        {
            Schedule();
        }
    }
}
