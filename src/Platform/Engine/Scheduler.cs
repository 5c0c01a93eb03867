namespace Platform.Engine;

/// <summary>Runs the waiting <see cref="FrameTask"/>s: after the updates, and at the end of the frame.</summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private List<FrameTask> _waiting = [];
    private List<FrameTask> _endOfFrame = [];
    private bool _inEndOfFrame;
    private List<FrameTask>? _spare;
    private List<FrameTask>? _spareEndOfFrame;

    internal Scheduler(Engine engine) => _engine = engine;

    /// <summary>Tasks that are waiting for something (not counting ones finished).</summary>
    public int WaitingCount => _waiting.Count + _endOfFrame.Count;

    internal void Start(FrameTask task) => task.Step(this);

    internal void Park(FrameTask task, object? yielded)
    {
        switch (yielded)
        {
            case WaitForEndOfFrame:
                // Yielded during the end-of-frame pass: it waits for the next frame's end.
                task.WaitFrame = _inEndOfFrame ? _engine.Time.FrameCount : -1;
                _endOfFrame.Add(task);
                return;
            case WaitForSeconds s:
                task.WaitUntil = _engine.Time.Time + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                task.WaitUntil = _engine.Time.RealtimeSinceStartup + r.Seconds;
                break;
            default:
                task.WaitFrame = _engine.Time.FrameCount;
                break;
        }

        _waiting.Add(task);
    }

    private bool IsReady(FrameTask task) => task.Waiting switch
    {
        null => _engine.Time.FrameCount > task.WaitFrame,
        WaitForSeconds => _engine.Time.Time >= task.WaitUntil,
        WaitForSecondsRealtime => _engine.Time.RealtimeSinceStartup >= task.WaitUntil,
        IAsyncOperation op => op.IsDone,
        // Anything else yielded waits one frame, the way a plain value does in such engines.
        _ => _engine.Time.FrameCount > task.WaitFrame,
    };

    /// <summary>Steps every ready task; repeats so a task that waits on one finishing this pass resumes now.</summary>
    internal void RunWaiting()
    {
        for (var pass = 0; pass < 64; pass++)
        {
            var current = _waiting;
            _waiting = _spare ?? [];
            _spare = null;
            var progressed = false;
            foreach (var task in current)
            {
                if (task.IsDone)
                {
                    continue;
                }

                if (IsReady(task))
                {
                    progressed = true;
                    task.Step(this);
                }
                else
                {
                    _waiting.Add(task);
                }
            }

            // The emptied list serves the next pass (no list per frame).
            current.Clear();
            _spare = current;

            // Tasks parked during this pass landed in the new list; keep the original order first.
            if (!progressed)
            {
                return;
            }
        }
    }

    internal void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            var current = _endOfFrame;
            _endOfFrame = _spareEndOfFrame ?? [];
            _spareEndOfFrame = null;
            foreach (var task in current)
            {
                if (task.IsDone)
                {
                    continue;
                }

                if (task.WaitFrame >= _engine.Time.FrameCount)
                {
                    _endOfFrame.Add(task);
                    continue;
                }

                task.Step(this);
            }

            current.Clear();
            _spareEndOfFrame = current;
        }
        finally
        {
            _inEndOfFrame = false;
        }
    }
}
