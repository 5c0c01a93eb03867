namespace Platform.Engine;

/// <summary>
/// Yielded by a task that polls for something once a frame: it resumes in the next frame, as a
/// plain null would, or still in this frame's scheduler passes once the thing is done. A chain of
/// loaders each waiting on the next then finishes in one frame instead of one frame per link.
/// </summary>
public sealed class NextFrameOr : IAsyncOperation
{
    private readonly object _target;
    private readonly Func<object, bool> _done;
    private readonly EngineTime _time;
    private readonly int _frame;

    /// <param name="target">What is waited on.</param>
    /// <param name="done">Whether it is done; static, so a wait allocates only itself.</param>
    public NextFrameOr(object target, Func<object, bool> done)
    {
        _target = target;
        _done = done;
        _time = Engine.Current.Time;
        _frame = _time.FrameCount;
    }

    public bool IsDone => _time.FrameCount > _frame || _done(_target);

    public float Progress => 0;

    /// <summary>Waits for an engine operation, or the next frame.</summary>
    public static NextFrameOr Done(IAsyncOperation op) => new(op, static o => ((IAsyncOperation)o).IsDone);
}
