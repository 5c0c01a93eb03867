using System.Collections;

namespace Platform.Engine;

/// <summary>Yield this to resume after the given number of seconds of frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume after the given number of seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>An engine operation that completes over time (loads, requests).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    float Progress { get; }
}

/// <summary>
/// A resumable operation (a C# iterator) run by the per-frame scheduler on behalf of a behaviour.
/// A step yields null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// an <see cref="IAsyncOperation"/>, another <see cref="FrameTask"/> or an iterator (started as a
/// nested task). An already finished task or operation does not cost a frame, so synchronous work
/// wrapped in tasks finishes inside the call that started it.
/// </summary>
public sealed class FrameTask : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();

    internal FrameTask(NodeBehaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public NodeBehaviour Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the task ended because of an exception.</summary>
    public bool IsFaulted => Error is not null;

    public Exception? Error { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Called once when the task ends for any reason.</summary>
    public event Action<FrameTask>? Completed;

    internal object? Waiting { get; set; }

    internal int WaitFrame { get; set; }

    internal float WaitUntil { get; set; }

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        Finish(null);
    }

    /// <summary>Steps one task may take within one frame before it is made to wait for the next.</summary>
    internal const int MaxStepsPerFrame = 100_000;

    /// <summary>Iterators one task may nest.</summary>
    internal const int MaxNesting = 10_000;

    /// <summary>Runs steps until the task waits or ends. Returns what it waits on.</summary>
    internal void Step(Scheduler scheduler)
    {
        var steps = 0;
        while (!IsDone)
        {
            // Yielding finished work costs no frame; an iterator that never stops doing so waits instead.
            if (++steps > MaxStepsPerFrame)
            {
                Owner.Engine.Log.Write($"Task of {Owner.GetType().Name} on '{Owner.Name}' ran {MaxStepsPerFrame} steps in one frame; it goes on next frame.", LogType.Warning);
                Waiting = null;
                scheduler.Park(this, null);
                return;
            }

            // All tasks share the frame's budget: once it is spent they go on next frame.
            if ((steps & 255) == 1 && Owner.Engine.FrameBudgetSpent is { } spent && spent())
            {
                Waiting = null;
                scheduler.Park(this, null);
                return;
            }

            if (Owner.IsDestroyed || !Owner.IsAttached || Owner.Node.IsDestroyed)
            {
                Finish(null);
                return;
            }

            // A task that waited on one that failed fails too: the error reaches the task that started the work.
            if (Waiting is FrameTask { IsFaulted: true } failed)
            {
                Finish(failed.Error);
                return;
            }

            Waiting = null;
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Owner.Engine.ReportCallbackFailure($"Task of {Owner.GetType().Name} on '{Owner.Name}' threw: {e}", e);
                Finish(e);
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish(null);
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested when _stack.Count >= MaxNesting:
                    Finish(new InvalidOperationException($"Task of {Owner.GetType().Name} on '{Owner.Name}' nests more than {MaxNesting} iterators."));
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case FrameTask { IsFaulted: true } inner:
                    Finish(inner.Error);
                    return;
                case FrameTask { IsDone: true }:
                case IAsyncOperation { IsDone: true }:
                    continue;
                default:
                    Waiting = yielded;
                    scheduler.Park(this, yielded);
                    return;
            }
        }
    }

    private void Finish(Exception? error)
    {
        IsDone = true;
        Error = error;
        Waiting = null;
        // Disposing runs the iterators' finally blocks, also when the task was stopped early.
        foreach (var routine in _stack)
        {
            (routine as IDisposable)?.Dispose();
        }

        _stack.Clear();
        Owner.Tasks.Remove(this);
        Completed?.Invoke(this);
    }
}
