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

    // Taken by Post and Close, so nothing enters the queue after Close has placed its last marker.
    private readonly object _gate = new();

    // The flow the worker was created in (its engine's): callbacks see that engine as current,
    // whichever thread posted them.
    private readonly ExecutionContext? _context = ExecutionContext.Capture();
    private int _scheduled;
    private volatile bool _stopped;
    private bool _closing;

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

    /// <summary>Whether the worker has stopped: it runs nothing more.</summary>
    public bool IsStopped => _stopped;

    /// <summary>Whether nothing is queued or running.</summary>
    public bool IsIdle => _queue.IsEmpty && Volatile.Read(ref _scheduled) == 0;

    /// <summary>Queues a callback; false (and nothing runs) once the worker is closing or stopped.</summary>
    public bool Post(Action action)
    {
        lock (_gate)
        {
            if (_stopped || _closing)
            {
                return false;
            }

            _queue.Enqueue(action);
        }

        Schedule();
        return true;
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

    /// <summary>Drops what is queued and refuses new work.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
        }
    }

    /// <summary>
    /// Refuses new work, lets what was posted before run to its end (the callback running now
    /// included), then stops. Returns how many callbacks were dropped unrun because that took
    /// longer than <paramref name="timeout"/>; a callback still running then cannot be cut short.
    /// Called from one of the worker's own callbacks it cannot wait, and drops what is queued.
    /// </summary>
    public int Close(TimeSpan timeout)
    {
        using var drained = new ManualResetEventSlim();
        lock (_gate)
        {
            if (_stopped || _closing)
            {
                return 0;
            }

            _closing = true;
            _queue.Enqueue(drained.Set);
        }

        Schedule();
        var finished = !IsCurrent && drained.Wait(timeout);
        lock (_gate)
        {
            _stopped = true;
            var dropped = finished ? 0 : _queue.Count - 1;
            _queue.Clear();
            return Math.Max(0, dropped);
        }
    }

    /// <summary>Waits until everything posted before this call has run; false on timeout or when called from the worker itself.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        if (IsCurrent)
        {
            return false;
        }

        using var done = new ManualResetEventSlim();
        return Post(done.Set) && done.Wait(timeout);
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
