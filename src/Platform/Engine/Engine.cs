namespace Platform.Engine;

/// <summary>
/// The engine: scenes and nodes, the registered behaviours, the frame loop and its scheduler,
/// time, application facts, built-in resources and the log output. A host creates one and steps it.
/// Frame order: input, start of new behaviours, updates, task steps, late updates, drawing,
/// end-of-frame waits, deferred destroys.
/// </summary>
public sealed class Engine
{
    // The engine of the running code's flow (a test's, the app's main thread and the threads and
    // tasks it starts), so engines in parallel tests never see each other. Code that no engine
    // flows with gets none: guessing "the newest engine" would hand it another test's state.
    private static readonly AsyncLocal<Engine?> _flowCurrent = new();
    // Module states by a slot number per state type: every static-looking access of the host goes
    // through here, so it is an array read instead of a dictionary lookup.
    private static int _stateSlots;
    private readonly object _stateLock = new();
    private object?[] _moduleState = new object?[32];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private readonly List<NodeBehaviour> _behaviours = [];
    private readonly List<NodeBehaviour> _pendingStart = [];
    private readonly List<Node> _persistentRoots = [];
    private readonly List<Scene> _scenes = [];
    private NodeBehaviour[]? _spareSnapshot;
    private NodeBehaviour[]? _spareStarting;
    private readonly List<(object Target, float Due)> _pendingDestroys = [];
    private bool _quitting;
    [ThreadStatic]
    private static bool _reportingFailure;

    public Engine(ApplicationInfo? app = null)
    {
        App = app ?? new ApplicationInfo();
        Time = new EngineTime();
        Log = new EngineLog();
        Scheduler = new Scheduler(this);
        Resources = new BuiltinResources();
        Input = new InputState(Screen);
        ActiveScene = CreateScene("Main", string.Empty);
        _flowCurrent.Value = this;
    }

    /// <summary>The engine of the running code: the one created or made current in this flow.</summary>
    public static Engine Current => _flowCurrent.Value ?? throw new InvalidOperationException(
        "No engine flows with this code: create one, or call MakeCurrent on this thread before reaching engine state.");

    public static bool HasCurrent => _flowCurrent.Value is not null;

    /// <summary>The engine of the running code, or null when none flows with it (one look-up instead of two).</summary>
    public static Engine? CurrentOrNull => _flowCurrent.Value;

    /// <summary>
    /// The state of a module whose callers see it as static (singletons, settable statics): one
    /// instance per engine, created on first use, so a new engine starts with fresh modules.
    /// </summary>
    public T State<T>()
        where T : class, new()
    {
        var states = Volatile.Read(ref _moduleState);
        var slot = StateSlot<T>.Index;
        return slot < states.Length && states[slot] is T found ? found : CreateState<T>(slot);
    }

    private T CreateState<T>(int slot)
        where T : class, new()
    {
        lock (_stateLock)
        {
            if (slot < _moduleState.Length && _moduleState[slot] is T existing)
            {
                return existing;
            }

            // A state's constructor may reach other states (the lock is re-entrant), so the array is read after it.
            var created = new T();
            if (slot < _moduleState.Length && _moduleState[slot] is T madeMeanwhile)
            {
                return madeMeanwhile;
            }

            var states = _moduleState;
            if (slot >= states.Length)
            {
                Array.Resize(ref states, Math.Max(slot + 1, states.Length * 2));
            }

            states[slot] = created;
            Volatile.Write(ref _moduleState, states);
            return created;
        }
    }

    private static class StateSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _stateSlots) - 1;
    }

    /// <summary>Disposes the module states that hold resources (a Lua state, files); the host calls it when it ends.</summary>
    public void DisposeState()
    {
        object?[] states;
        lock (_stateLock)
        {
            states = _moduleState;
            Volatile.Write(ref _moduleState, new object?[states.Length]);
        }

        foreach (var state in states)
        {
            if (state is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    Log.Write($"Disposing {state.GetType().FullName} threw: {e}", LogType.Exception);
                }
            }
        }
    }

    /// <summary>Whether the caller runs on the thread that created the engine (the one that steps it).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Runs an action on the main thread at the start of the next frame (after the input phase).
    /// Safe from any thread; actions run in the order they were posted, and one that throws is
    /// logged without stopping the others.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Runs what has been posted so far (the frame does it; a host may call it between frames).</summary>
    public void RunPosted()
    {
        // Only what was queued before this pass: an action that posts again runs next frame.
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportCallbackFailure($"A posted action threw: {e}", e);
            }
        }
    }

    /// <summary>
    /// Writes a failure's log record in the layer above's own terms, or returns null for the plain
    /// record: given the engine's text (where it happened and the exception) and the exception.
    /// </summary>
    public Func<string, Exception, string?>? DescribeFailure { get; set; }

    /// <summary>Logs an exception that a callback let out, then tells the <see cref="CallbackFailed"/> subscribers.</summary>
    public void ReportCallbackFailure(string text, Exception e)
    {
        string? described = null;
        try
        {
            described = DescribeFailure?.Invoke(text, e);
        }
        catch (Exception inner)
        {
            Log.Write($"Describing a callback failure threw: {inner}", LogType.Exception);
        }

        Log.Write(described ?? text, LogType.Exception);
        if (CallbackFailed is not { } subscribers || _reportingFailure)
        {
            return;
        }

        // A subscriber's own failure is only logged: reporting it again could go on for ever.
        _reportingFailure = true;
        try
        {
            foreach (var handler in Delegate.EnumerateInvocationList(subscribers))
            {
                try
                {
                    handler(e);
                }
                catch (Exception inner)
                {
                    Log.Write($"A callback failure subscriber threw: {inner}", LogType.Exception);
                }
            }
        }
        finally
        {
            _reportingFailure = false;
        }
    }

    /// <summary>Makes this the engine that static access reaches (a process with several hosts, e.g. tests).</summary>
    public void MakeCurrent()
    {
        _flowCurrent.Value = this;
    }

    public ApplicationInfo App { get; }

    public EngineTime Time { get; }

    public EngineLog Log { get; }

    public Scheduler Scheduler { get; }

    public BuiltinResources Resources { get; }

    /// <summary>Size of the drawing surface; the host keeps it current.</summary>
    public ScreenState Screen { get; } = new();

    /// <summary>Pointer, touch and key state, fed by the host and advanced at the start of each frame.</summary>
    public InputState Input { get; }

    /// <summary>The drawing backend of the host; null when the host draws nothing.</summary>
    public IRenderBackend? Graphics { get; set; }

    /// <summary>The asset bundles loaded now.</summary>
    public LoadedBundles Bundles { get; } = new();

    public Scene ActiveScene { get; set; }

    public IReadOnlyList<Scene> Scenes => _scenes;

    public IReadOnlyList<Node> PersistentRoots => _persistentRoots;

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised at the start of a frame so the host can feed input.</summary>
    public event Action? InputPhase;

    /// <summary>Raised between the late updates and the end-of-frame waits.</summary>
    public event Action? DrawPhase;

    /// <summary>Raised once at quit, after every behaviour was told (services stop their threads here).</summary>
    public event Action? Quitting;

    /// <summary>
    /// Raised after a behaviour callback, a task step, a UI event handler or a posted action threw
    /// and the exception was logged (the frame goes on), with that exception, on the thread that ran
    /// it. A subscriber that throws is logged and not told about its own exception.
    /// </summary>
    public event Action<Exception>? CallbackFailed;

    /// <summary>
    /// Whether the frame's time for scripts is spent (set by the script host). Frame tasks then
    /// take no further step this frame: together they share one frame's budget.
    /// </summary>
    public Func<bool>? FrameBudgetSpent { get; set; }

    /// <summary>Every live top-level node: the scenes' roots, then the persistent ones.</summary>
    public IEnumerable<Node> AllRoots => _scenes.SelectMany(s => s.Roots).Concat(_persistentRoots);

    /// <summary>Adds <see cref="AllRoots"/> to a list, allocating nothing (the per-frame walks).</summary>
    internal void CollectRoots(List<Node> into)
    {
        foreach (var scene in _scenes)
        {
            into.AddRange(scene.RootList);
        }

        into.AddRange(_persistentRoots);
    }

    public Scene CreateScene(string name, string path)
    {
        var scene = new Scene(name, path);
        _scenes.Add(scene);
        return scene;
    }

    public Scene? GetScene(string name) => _scenes.FirstOrDefault(s => s.Name == name && s.IsLoaded);

    /// <summary>Destroys every node of the scene; persistent nodes are not in it and stay.</summary>
    public void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            root.DestroyNow();
        }

        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _scenes.FirstOrDefault() ?? CreateScene("Main", string.Empty);
        }
    }

    /// <summary>Finds a live top-level node by name.</summary>
    public Node? FindRoot(string name) => AllRoots.FirstOrDefault(n => n.Name == name && !n.IsDestroyed);

    /// <summary>Finds a node by a path from a top-level node ("UIRoot/Main/Title").</summary>
    public Node? Find(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in AllRoots)
        {
            if (root.Name != rootName || root.IsDestroyed)
            {
                continue;
            }

            var found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public IEnumerable<T> FindBehaviours<T>()
        where T : class => _behaviours.Where(b => !b.IsDestroyed).OfType<T>();

    /// <summary>Every registered behaviour, for walks that must not allocate (callers skip destroyed ones).</summary>
    internal List<NodeBehaviour> BehaviourList => _behaviours;

    internal void AddPersistentRoot(Node node) => _persistentRoots.Add(node);

    internal void RemovePersistentRoot(Node node) => _persistentRoots.Remove(node);

    private long _registrations;

    internal void Register(NodeBehaviour behaviour)
    {
        if (behaviour.IsDestroyed)
        {
            return;
        }

        behaviour.Order = ++_registrations;
        _behaviours.Add(behaviour);
        _pendingStart.Add(behaviour);
    }

    internal void Unregister(NodeBehaviour behaviour)
    {
        _behaviours.Remove(behaviour);
        _pendingStart.Remove(behaviour);
    }

    /// <summary>Destroys a node or a behaviour at the end of the frame, or after a delay.</summary>
    public void Destroy(object target, float delay = 0f)
    {
        if (target is not (Node or NodeBehaviour))
        {
            throw new ArgumentException("Only nodes and behaviours can be destroyed.", nameof(target));
        }

        _pendingDestroys.Add((target, Time.Time + Math.Max(0f, delay)));
    }

    public void DestroyImmediate(object target)
    {
        switch (target)
        {
            case Node n:
                n.DestroyNow();
                break;
            case NodeBehaviour b:
                b.DestroyNow();
                break;
        }
    }

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Step(float deltaSeconds)
    {
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = deltaSeconds;
        t.DeltaTime = deltaSeconds * t.TimeScale;
        if (t.FrameCount > 1)
        {
            t.Time += t.DeltaTime;
        }

        Raise(InputPhase, "input");
        Input.NextFrame();
        RunPosted();

        // Behaviours added during this pass start next frame.
        // Lists are walked through copies kept between frames (taken, so a nested frame gets its
        // own, and cleared after use so they hold no destroyed behaviour alive).
        if (_pendingStart.Count > 0)
        {
            var starting = Snapshot(_pendingStart, ref _spareStarting, out var waiting);
            try
            {
                for (var i = 0; i < waiting; i++)
                {
                    var b = starting[i];
                    if (b.IsDestroyed || b.Started)
                    {
                        _pendingStart.Remove(b);
                        continue;
                    }

                    if (b.IsActiveAndEnabled)
                    {
                        _pendingStart.Remove(b);
                        b.InvokeStart();
                    }
                }
            }
            finally
            {
                Array.Clear(starting, 0, waiting);
                _spareStarting = starting;
            }
        }

        var snapshot = Snapshot(_behaviours, ref _spareSnapshot, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var b = snapshot[i];
                if (b.Started && b.IsActiveAndEnabled)
                {
                    b.InvokeUpdate();
                }
            }

            Scheduler.RunWaiting();

            for (var i = 0; i < count; i++)
            {
                var b = snapshot[i];
                if (b.Started && b.IsActiveAndEnabled)
                {
                    b.InvokeLateUpdate();
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            _spareSnapshot = snapshot;
        }

        Raise(DrawPhase, "draw");
        Scheduler.RunEndOfFrame();
        RunDestroys();
    }

    private static NodeBehaviour[] Snapshot(List<NodeBehaviour> list, ref NodeBehaviour[]? spare, out int count)
    {
        var buffer = spare ?? [];
        spare = null;
        count = list.Count;
        if (buffer.Length < count)
        {
            buffer = new NodeBehaviour[Math.Max(count, buffer.Length * 2)];
        }

        list.CopyTo(buffer);
        return buffer;
    }

    private void RunDestroys()
    {
        if (_pendingDestroys.Count == 0)
        {
            return;
        }

        var due = _pendingDestroys.Where(d => d.Due <= Time.Time).ToArray();
        _pendingDestroys.RemoveAll(d => d.Due <= Time.Time);
        foreach (var (target, _) in due)
        {
            DestroyImmediate(target);
        }
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        foreach (var b in _behaviours.ToArray())
        {
            b.InvokePause(paused);
        }
    }

    public void SetFocus(bool focused)
    {
        HasFocus = focused;
        foreach (var b in _behaviours.ToArray())
        {
            b.InvokeFocus(focused);
        }
    }

    /// <summary>Tells every live behaviour the application quits (once).</summary>
    public void Quit()
    {
        if (_quitting)
        {
            return;
        }

        _quitting = true;
        foreach (var b in _behaviours.ToArray())
        {
            b.InvokeQuit();
        }

        Raise(Quitting, "quit");
        App.IsPlaying = false;
    }

    private void Raise(Action? phase, string what)
    {
        if (phase is null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(phase))
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                ReportCallbackFailure($"The {what} phase threw: {e}", e);
            }
        }
    }
}
