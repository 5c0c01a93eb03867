using Platform.Engine;

namespace Vortel;

/// <summary>
/// Base of the framework's behaviours: caches its node and placement, carries a time scale,
/// destroys itself on request, and reports destruction and quit.
/// </summary>
public abstract class VBehaviour : NodeBehaviour
{
    private Placement? _cachedPlacement;
    private Node? _cachedNode;
    private Action<VBehaviour>? _destroyEvent;
    private float _timeScale = 1f;

    private static ModuleState S => HostState.Of<ModuleState>();

    public static bool IsApplicationQuited
    {
        get => S.IsApplicationQuited;
        private set => S.IsApplicationQuited = value;
    }

    public static event Action<VBehaviour>? StaticDestroyEvent
    {
        add => Subscribe(ref S.StaticDestroyEvent, value, true);
        remove => Subscribe(ref S.StaticDestroyEvent, value, false);
    }

    /// <summary>Called when the application quits, once per live behaviour told.</summary>
    public static Action? ApplicationQuitEvent
    {
        get => Volatile.Read(ref S.ApplicationQuitEvent);
        set => Volatile.Write(ref S.ApplicationQuitEvent, value);
    }

    public event Action<VBehaviour>? DestroyEvent
    {
        add => Subscribe(ref _destroyEvent, value, true);
        remove => Subscribe(ref _destroyEvent, value, false);
    }

    public Node CachedNode => _cachedNode ??= Node;

    public Placement CachedPlacement => _cachedPlacement ??= Node.Placement;

    public virtual float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value;
    }

    public virtual void Delete() => Delete(0);

    /// <summary>Destroys the node after <paramref name="time"/> seconds (0: end of frame); nothing while quitting.</summary>
    public virtual void Delete(float time)
    {
        if (!IsApplicationQuited)
        {
            Engine.Destroy(Node, time);
        }
    }

    public virtual void DeleteSelf() => Engine.Destroy(this);

    protected override void OnDestroy()
    {
        _destroyEvent?.Invoke(this);
        S.StaticDestroyEvent?.Invoke(this);
    }

    protected override void OnApplicationQuit()
    {
        if (!IsApplicationQuited)
        {
            Log.Info("OnApplicationQuit!");
        }

        IsApplicationQuited = true;
        ApplicationQuitEvent?.Invoke();
    }

    // The quit flag and static events of one engine.
    private sealed class ModuleState
    {
        public bool IsApplicationQuited;
        public Action<VBehaviour>? StaticDestroyEvent;
        public Action? ApplicationQuitEvent;
    }

    private static void Subscribe<T>(ref T? field, T? handler, bool add)
        where T : Delegate
    {
        T? current = field;
        while (true)
        {
            var next = (T?)(add ? Delegate.Combine(current, handler) : Delegate.Remove(current, handler));
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }
}
