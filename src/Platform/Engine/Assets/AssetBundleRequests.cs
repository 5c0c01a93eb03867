namespace Platform.Engine;

/// <summary>Creation of a bundle on a worker thread. The bundle joins the engine when the main thread sees it done.</summary>
public sealed class AssetBundleCreateRequest : IAsyncOperation
{
    private readonly Engine _engine;
    /// <summary>
    /// Written last by the worker, so a reader that sees true also sees the parsed bundle and the
    /// error.
    /// </summary>
    private volatile bool _workerDone;
    private volatile float _progress;
    private AssetBundle? _parsed;
    private bool _published;

    private readonly string? _source;

    internal AssetBundleCreateRequest(Engine engine, byte[] bytes, int priority, string? source)
    {
        _engine = engine;
        _source = source;
        Bytes = bytes;
        Priority = priority;
    }

    internal byte[] Bytes { get; private set; }

    /// <summary>Whether the bundle's shaders may carry GLSL source (see <see cref="AssetBundle.ShadersAllowed"/>).</summary>
    internal bool ShadersAllowed { get; init; }

    /// <summary>Creations waiting for a worker start in order of this value, highest first.</summary>
    public int Priority { get; }

    internal long Sequence { get; set; }

    public float Progress => IsDone ? 1f : _progress;

    /// <summary>
    /// Reading this has a side effect: the first read after the worker ends publishes the result,
    /// so a request nobody polls never registers its bundle.
    /// </summary>
    public bool IsDone
    {
        get
        {
            if (!_workerDone)
            {
                return false;
            }

            Publish();
            return true;
        }
    }

    /// <summary>The created bundle, or null when the bytes were not one (see <see cref="Error"/>).</summary>
    public AssetBundle? AssetBundle => IsDone ? _parsed : null;

    public string? Error { get; private set; }

    internal void Run()
    {
        try
        {
            _parsed = AssetBundle.Parse(Bytes, p => _progress = p, out var error, true);
            Error = error;
        }
        catch (Exception e)
        {
            Error = "bundle creation failed: " + e.Message;
        }
        finally
        {
            // Runs on failure too, so a poller never waits forever. The input buffer is let go
            // before the flag goes up.
            Bytes = [];
            _workerDone = true;
        }
    }

    private void Publish()
    {
        if (_published)
        {
            return;
        }

        _published = true;
        if (_parsed is not null)
        {
            _parsed.ShadersAllowed = ShadersAllowed;
            _parsed.Register(_engine);
        }
        else
        {
            _engine.Log.LogError("[AssetBundle] " + (_source is null ? string.Empty : _source + ": ") + Error);
        }
    }
}

/// <summary>Worker threads that create bundles in priority order.</summary>
internal static class BundleCreationWorker
{
    private const int WorkerCount = 2;
    private static readonly PriorityQueue<AssetBundleCreateRequest, (int, long)> Queue = new();
    private static readonly object Lock = new();
    private static long _sequence;
    private static int _threads;

    public static void Enqueue(AssetBundleCreateRequest request)
    {
        lock (Lock)
        {
            request.Sequence = _sequence++;
            // The smallest key leaves first, hence the negation: priority 5 gives -5 and goes
            // before priority 0. Equal priorities keep their order of arrival.
            Queue.Enqueue(request, (-request.Priority, request.Sequence));
            if (_threads < WorkerCount)
            {
                _threads++;
                new Thread(Work) { IsBackground = true, Name = "AssetBundle creation" }.Start();
            }
            else
            {
                Monitor.Pulse(Lock);
            }
        }
    }

    private static void Work()
    {
        while (true)
        {
            AssetBundleCreateRequest request;
            lock (Lock)
            {
                while (Queue.Count == 0)
                {
                    // A request can arrive between the timeout and retaking the lock, so the queue
                    // is checked again before the thread ends. The count drops under the same
                    // lock, so Enqueue knows to start a new thread.
                    if (!Monitor.Wait(Lock, TimeSpan.FromSeconds(5)) && Queue.Count == 0)
                    {
                        _threads--;
                        return;
                    }
                }

                request = Queue.Dequeue();
            }

            // Outside the lock, so parsing blocks neither Enqueue nor the other worker.
            request.Run();
        }
    }
}

/// <summary>An asset load that is done in a frame after the one that started it, and once a worker decoding it is done.</summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly string _name;
    private readonly Type? _type;
    private readonly int _startFrame;
    private bool _done;
    private object? _asset;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type? type, int startFrame)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
        _startFrame = startFrame;
    }

    public bool IsDone
    {
        get
        {
            if (!_done && Engine.Current.Time.FrameCount > _startFrame && _bundle.IsDecoded(_name))
            {
                _asset = _bundle.LoadAsset(_name, _type);
                _done = true;
            }

            return _done;
        }
    }

    public float Progress => IsDone ? 1f : 0f;

    public object? Asset => IsDone ? _asset : null;
}
