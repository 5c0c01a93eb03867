using System.Collections;
using System.Collections.Concurrent;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// The persistent behaviour (on "[AsyncManager]") that runs the waiting steps of every
/// <see cref="VAsync"/> chain, runs the calls queued for the main thread once per frame and keeps
/// track of the worker threads the chains started.
/// </summary>
public sealed class VAsyncManager : VBehaviour
{
    [ThreadStatic]
    private static CancellationToken _workerToken;

    private readonly HashSet<System.Threading.Thread> _threads = [];

    /// <summary>
    /// The manager, created on first use; null while the engine is not playing or once the
    /// application began to quit. Main thread only.
    /// </summary>
    public static VAsyncManager? Instance
    {
        get
        {
            if (VBehaviour.IsApplicationQuited || !Engine.HasCurrent || !Engine.Current.App.IsPlaying)
            {
                return null;
            }

            var s = S;
            if (s.Instance is { IsDestroyed: false } live && live.IsAttached)
            {
                return live;
            }

            var node = Engine.Current.FindRoot("[AsyncManager]") ?? new Node("[AsyncManager]");
            node.MarkPersistent();
            s.Instance = node.GetBehaviour<VAsyncManager>() ?? node.AddBehaviour<VAsyncManager>();
            return s.Instance;
        }
    }

    /// <summary>
    /// Seconds <see cref="StopAllThreads"/> waits for the workers to end before it logs those still
    /// running: set here, else <c>[Vortel] AsyncStopWaitSeconds</c>, else 0.5.
    /// </summary>
    public static float StopWaitSeconds
    {
        get
        {
            if (S.StopWaitSeconds is { } set)
            {
                return set;
            }

            var text = AppEngine.GetConfig("Vortel", "AsyncStopWaitSeconds", false);
            return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0f && v <= 60f ? v : 0.5f;
        }

        set => S.StopWaitSeconds = value;
    }

    /// <summary>
    /// Inside a worker-thread body: cancelled once <see cref="StopAllThreads"/> asked the workers to
    /// stop. A long body checks it and returns. Outside a worker it is never cancelled.
    /// </summary>
    public static CancellationToken WorkerStopToken => _workerToken;

    /// <summary>Workers started and not yet ended.</summary>
    public int RunningThreads
    {
        get
        {
            lock (_threads)
            {
                return _threads.Count;
            }
        }
    }

    private static ModuleState S => HostState.Of<ModuleState>();

    internal static void QueueMainThreadCall(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (VBehaviour.IsApplicationQuited)
        {
            return;
        }

        var s = S;
        s.MainThreadCallbacks.Enqueue(call);
        if (s.Instance is { IsDestroyed: false })
        {
            return;
        }

        // Someone must run the queue: the manager is created on the main thread, from a worker
        // through the engine's own queue (it runs this frame's calls the next frame).
        if (!Engine.HasCurrent)
        {
            return;
        }

        var engine = Engine.Current;
        if (engine.IsMainThread)
        {
            _ = Instance;
        }
        else
        {
            engine.Post(() => _ = Instance);
        }
    }

    protected override void OnUpdate()
    {
        // In the order queued. One that throws is logged with its stack; those behind it wait for
        // the next frame, and calls queued while this runs wait for it too.
        var queue = S.MainThreadCallbacks;
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var call); i++)
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Log.LogException(e);
                return;
            }
        }
    }

    /// <summary>
    /// Asks every worker to stop (<see cref="WorkerStopToken"/>), waits up to
    /// <see cref="StopWaitSeconds"/> for them and logs each one still running; never hangs.
    /// </summary>
    public void StopAllThreads()
    {
        System.Threading.Thread[] running;
        lock (_threads)
        {
            running = [.. _threads];
            _threads.Clear();
        }

        var stop = Interlocked.Exchange(ref S.Stop, new CancellationTokenSource());
        stop.Cancel();
        var wait = StopWaitSeconds;
        var deadline = DateTime.UtcNow.AddSeconds(Math.Max(0f, wait));
        foreach (var thread in running)
        {
            var left = deadline - DateTime.UtcNow;
            if (!thread.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                Log.Warning("[AsyncManager] The worker thread {0} did not stop within {1} s; it is left to end on its own.", thread.Name ?? thread.ManagedThreadId.ToString(), wait);
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        StopAllThreads();
    }

    protected override void OnDestroy()
    {
        StopAllThreads();
        base.OnDestroy();
    }

    /// <summary>The thread step: starts the worker, then checks once per frame whether it called next.</summary>
    internal IEnumerator RunWorker(AsyncThreadDelegateFull body, object? param, AsyncWaitNextDelegate next)
    {
        var done = 0;
        var token = S.Stop.Token;
        var thread = new System.Threading.Thread(() =>
        {
            _workerToken = token;
            try
            {
                body(param, () => Volatile.Write(ref done, 1));
            }
            catch (Exception e)
            {
                // The chain still goes on: a worker's fault must not leave it waiting for ever.
                Log.Error("[VAsync:Thread] The worker thread threw: {0}", e);
                Volatile.Write(ref done, 1);
            }
        })
        {
            IsBackground = true,
            Name = "VAsync worker",
        };

        lock (_threads)
        {
            _threads.Add(thread);
        }

        thread.Start();
        while (Volatile.Read(ref done) == 0)
        {
            yield return null;
        }

        lock (_threads)
        {
            _threads.Remove(thread);
        }

        next();
    }

    // The manager, its queue and the workers' stop signal, per engine.
    private sealed class ModuleState
    {
        public VAsyncManager? Instance;
        public CancellationTokenSource Stop = new();
        public float? StopWaitSeconds;

        public ConcurrentQueue<Action> MainThreadCallbacks { get; } = new();
    }
}
