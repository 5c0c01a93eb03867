using System.Collections;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// A chain of steps run strictly one after another: plain calls, steps that continue when they
/// call <c>next</c>, waits for a condition, frames, seconds or the end of the frame, worker-thread
/// bodies and frame tasks. The first step starts inside the call that appends it; each later one
/// inside the <c>next</c> of the step before. Waiting steps run on <see cref="VAsyncManager"/>.
/// </summary>
public class VAsync
{
    // Past this depth of steps finishing synchronously inside each other, the next one starts
    // when the current returns instead, so a long chain of instant steps cannot overflow the stack.
    private const int MaxNesting = 64;

    private Queue<Action<AsyncWaitNextDelegate>>? _cacheCallbacks;
    private bool _canNext = true;
    private int _nesting;
    private Action<AsyncWaitNextDelegate>? _deferred;

    protected VAsync()
    {
    }

    /// <summary>Set when a step finished and no further step was waiting; stays true.</summary>
    public bool IsFinished { get; private set; }

    public static VAsync Start() => new();

    public static VAsync Start(Action callback) => new VAsync().Then(callback);

    /// <summary>Queues a call for the main thread, from any thread; it runs in the manager's next frame.</summary>
    public static void AddMainThreadCall(Action call) => VAsyncManager.QueueMainThreadCall(call);

    /// <summary>Runs the callback, then continues.</summary>
    public VAsync Then(Action callback) => Append(next =>
    {
        callback();
        next();
    });

    /// <summary>Calls <paramref name="thenFunc"/> with <c>next</c>; the chain continues when it is called.</summary>
    public VAsync Then(AsyncThenDelegateEasy thenFunc) => Append(next => thenFunc(next));

    /// <summary>Calls <paramref name="thenFunc"/> with <c>next</c> and <c>kill</c>; kill only logs.</summary>
    public VAsync Then(AsyncThenDelegate thenFunc) => Append(next => thenFunc(next, Kill));

    /// <summary>Waits until <paramref name="retBool"/> returns true, or <paramref name="timeout"/> seconds passed (then logs an error and goes on).</summary>
    public VAsync When(Func<bool> retBool, float timeout) => Append(next => OnManager(m => m.StartTask(WhenRoutine(retBool, timeout, next))));

    /// <summary>The same as <see cref="When"/>.</summary>
    public VAsync Until(Func<bool> retBool, float timeout) => When(retBool, timeout);

    /// <summary>Runs the body on a new worker thread; the chain goes on, on the main thread, in the frame after it called next.</summary>
    public VAsync Thread(AsyncThreadDelegate threadCalAction)
    {
        CheckWorkerBody(threadCalAction);
        return _Thread((_, next) => threadCalAction(next), null);
    }

    /// <summary>Runs the body with <paramref name="param"/> on a new worker thread; the chain goes on after it called next.</summary>
    public VAsync Thread(AsyncThreadDelegateFull threadCalAction, object? param) => _Thread(threadCalAction, param);

    /// <summary>Runs the function on a new worker thread; the chain goes on in the frame after it returned.</summary>
    public VAsync Thread(Action threadCalAction)
    {
        CheckWorkerBody(threadCalAction);
        return _Thread((_, next) =>
        {
            threadCalAction();
            next();
        }, null);
    }

    /// <summary>The worker-thread step all forms of <see cref="Thread(AsyncThreadDelegate)"/> use.</summary>
#pragma warning disable IDE1006 // the name scripts use
    public VAsync _Thread(AsyncThreadDelegateFull threadCalAction, object? param)
#pragma warning restore IDE1006
    {
        CheckWorkerBody(threadCalAction);
        return Append(next => OnManager(m => m.StartTask(m.RunWorker(threadCalAction, param, next))));
    }

    /// <summary>Runs <paramref name="enumtor"/> as a frame task on the manager and continues when it ends.</summary>
    public VAsync RunTask(IEnumerator enumtor) => Append(next => OnManager(m => m.StartTask(TaskRoutine(enumtor, next))));

    /// <summary>Waits for a frame task that already runs, then continues.</summary>
    public VAsync RunTask(FrameTask co) => Append(next => OnManager(m => m.StartTask(WaitRoutine(co, next))));

    public VAsync WaitForFrames(int frameCount) => Append(next => OnManager(m => m.StartTask(FramesRoutine(frameCount, next))));

    /// <summary>Waits <paramref name="time"/> seconds of engine time.</summary>
    public VAsync WaitForSeconds(float time) => Append(next => OnManager(m => m.StartTask(SecondsRoutine(time, next))));

    /// <summary>Waits until the end of the current frame, after drawing.</summary>
    public VAsync WaitForEndOfFrame() => Append(next => OnManager(m => m.StartTask(EndOfFrameRoutine(next))));

    /// <summary>Starts a task on the manager that ends when the chain is finished, so another task can wait for it.</summary>
    public FrameTask? WaitFinish() => VAsyncManager.Instance?.StartTask(FinishRoutine());

    private VAsync Append(Action<AsyncWaitNextDelegate> step)
    {
        if (_canNext)
        {
            _canNext = false;
            Run(step);
        }
        else
        {
            (_cacheCallbacks ??= new()).Enqueue(step);
        }

        return this;
    }

    private void Run(Action<AsyncWaitNextDelegate> step)
    {
        if (_nesting >= MaxNesting)
        {
            _deferred = step;
            return;
        }

        _nesting++;
        try
        {
            step(NextFor());
            while (_nesting == 1 && _deferred is { } later)
            {
                _deferred = null;
                later(NextFor());
            }
        }
        finally
        {
            _nesting--;
        }
    }

    // Each step gets its own next: a second call of it must not start the step after the next.
    private AsyncWaitNextDelegate NextFor()
    {
        var called = false;
        return () =>
        {
            if (called)
            {
                return;
            }

            called = true;
            _canNext = true;
            if (_cacheCallbacks is { Count: > 0 } waiting)
            {
                _canNext = false;
                Run(waiting.Dequeue());
            }
            else
            {
                IsFinished = true;
            }
        };
    }

    private static void Kill() => Log.Error("TODO: kill!");

    private static void OnManager(Action<VAsyncManager> start)
    {
        // After quitting began there is no manager: the step does not run.
        if (VAsyncManager.Instance is { } manager)
        {
            start(manager);
        }
    }

    private static void CheckWorkerBody(Delegate body)
    {
        if (Platform.Lua.LuaHost.Calling is { } lua && lua.IsScriptCallback(body))
        {
            throw new InvalidOperationException("VAsync.Thread cannot run a Lua function: the Lua state belongs to the main thread. Use WaitForSeconds, When or Then instead.");
        }
    }

    private static IEnumerator WhenRoutine(Func<bool> retBool, float timeout, AsyncWaitNextDelegate next)
    {
        var elapsed = 0f;
        while (true)
        {
            if (retBool())
            {
                next();
                yield break;
            }

            elapsed += Engine.Current.Time.DeltaTime;
            if (elapsed > timeout)
            {
                Log.Error("[VAsync:When]A WHEN Timeout!!!");
                next();
                yield break;
            }

            yield return null;
        }
    }

    private static IEnumerator TaskRoutine(IEnumerator enumtor, AsyncWaitNextDelegate next)
    {
        yield return enumtor;
        next();
    }

    private static IEnumerator WaitRoutine(FrameTask co, AsyncWaitNextDelegate next)
    {
        yield return co;
        next();
    }

    private static IEnumerator FramesRoutine(int frameCount, AsyncWaitNextDelegate next)
    {
        for (var i = 0; i < frameCount; i++)
        {
            yield return null;
        }

        next();
    }

    private static IEnumerator SecondsRoutine(float time, AsyncWaitNextDelegate next)
    {
        yield return new Platform.Engine.WaitForSeconds(time);
        next();
    }

    private static IEnumerator EndOfFrameRoutine(AsyncWaitNextDelegate next)
    {
        yield return Platform.Engine.WaitForEndOfFrame.Instance;
        next();
    }

    private IEnumerator FinishRoutine()
    {
        while (!IsFinished)
        {
            yield return null;
        }
    }
}
