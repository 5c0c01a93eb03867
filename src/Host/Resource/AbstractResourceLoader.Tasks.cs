using System.Collections;
using System.Runtime.InteropServices;
using Platform.Engine;

namespace Vortel;

/// <summary>The task plumbing: a loader's routine runs inline until it has to wait, then as a frame task, and a failure ends the loader in error.</summary>
public abstract partial class AbstractResourceLoader : IAsyncObject
{
    /// <summary>
    /// Runs the loader's work as a task on the resource module would: its steps run here until one
    /// has to wait (a loader in Sync mode never does), and only then does the rest become a task,
    /// so synchronous loads schedule nothing. Whatever the work throws (a damaged file, a reader's
    /// bug, running out of memory), it is reported like a task's failure and the loader completes
    /// in error and its waiters are told, so nothing waits on it forever.
    /// </summary>
    protected void StartLoadTask(IEnumerator routine)
    {
        var module = VResourceModule.Instance;
        for (var steps = 0; ; steps++)
        {
            if (module.IsDestroyed || !module.IsAttached || steps >= MaxInlineSteps)
            {
                // Left to the scheduler, which knows what to do with a module gone or steps that never wait.
                ContinueAsTask(module, routine, false, null);
                return;
            }

            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception e)
            {
                ReportWorkFailure(e, module);
                (routine as IDisposable)?.Dispose();
                FailWith(e);
                return;
            }

            if (!moved)
            {
                (routine as IDisposable)?.Dispose();
                return;
            }

            switch (routine.Current)
            {
                case FrameTask { IsFaulted: true } inner:
                    (routine as IDisposable)?.Dispose();
                    FailWith(inner.Error!);
                    return;
                case FrameTask { IsDone: true }:
                case IAsyncOperation { IsDone: true }:
                    continue;
                case var waitingOn:
                    ContinueAsTask(module, routine, true, waitingOn);
                    return;
            }
        }
    }

    // Steps taken here before the rest goes to the scheduler (which makes a task wait a frame after as many).
    private const int MaxInlineSteps = 100_000;

    /// <summary>Reports work that threw as the resource module's task failing would be reported.</summary>
    private protected static void ReportWorkFailure(Exception e, VResourceModule? module = null)
    {
        module ??= VResourceModule.Instance;
        module.Engine.ReportCallbackFailure($"Task of {module.GetType().Name} on '{module.Name}' threw: {e}", e);
    }

    private void ContinueAsTask(VResourceModule module, IEnumerator routine, bool waits, object? waitingOn)
    {
        var task = module.StartTask(Resume(routine, waits, waitingOn));
        if (task.IsDone)
        {
            OnLoadTaskEnded(task);
        }
        else
        {
            task.Completed += OnLoadTaskEnded;
        }
    }

    // The rest of a started routine as a task: first what it yielded last, then its further steps.
    private static IEnumerator Resume(IEnumerator routine, bool waits, object? waitingOn)
    {
        try
        {
            if (waits)
            {
                yield return waitingOn;
            }

            while (routine.MoveNext())
            {
                yield return routine.Current;
            }
        }
        finally
        {
            (routine as IDisposable)?.Dispose();
        }
    }

    /// <summary>A completion step of this loader (it waits on another one) under the same rule as its task.</summary>
    protected AssetFileBridgeDelegate Guarded(AssetFileBridgeDelegate step) => (isOk, result) =>
    {
        try
        {
            step(isOk, result);
        }
        catch (Exception e)
        {
            FailWith(e);
        }
    };

    private void OnLoadTaskEnded(FrameTask task)
    {
        if (task.Error is { } error)
        {
            FailWith(error);
        }
    }

    private void FailWith(Exception error)
    {
        if (IsCompleted)
        {
            Log.Error("[{0}]Error after loading {1}: {2}", GetType().Name, Url, Describe(error));
            return;
        }

        Log.Error("[{0}]Error Load {1}: {2}", GetType().Name, Url, Describe(error));
        try
        {
            OnFinish(null);
        }
        catch (Exception again)
        {
            // A loader's own finishing step failed on the way: finish as the base does.
            Log.LogException(again);
            if (!IsCompleted)
            {
                FinishCore(null);
            }
        }
    }
}
