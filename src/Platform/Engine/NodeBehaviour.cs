using System.Collections;

namespace Platform.Engine;

/// <summary>
/// A behaviour attached to a node. The engine calls it when it is created (inside the attach),
/// before its first frame, per frame, late per frame, on pause, focus, quit and destroy.
/// </summary>
public abstract class NodeBehaviour
{
    private Node? _node;
    private bool _enabled = true;
    internal bool Started;
    internal bool Created;
    internal List<FrameTask> Tasks = [];
    private bool _inert;

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");

    public bool IsAttached => _node is not null;

    public Engine Engine => Node.Engine;

    public string Name => _node?.Name ?? string.Empty;

    public Placement Placement => Node.Placement;

    public bool IsDestroyed { get; private set; }

    /// <summary>Disabled behaviours get no per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_node is not null && _node.ActiveInHierarchy && !IsDestroyed)
            {
                InvokeActiveChanged(value);
            }
        }
    }

    /// <summary>When the engine took it in: its place in the per-frame walks (earlier first).</summary>
    protected long RegistrationOrder => Order;

    internal long Order;

    /// <summary>Enabled and on an active node.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _node is not null && _node.ActiveInHierarchy;

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Starts a task on this behaviour; its first step runs before this returns.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        var task = new FrameTask(this, routine);
        Tasks.Add(task);
        Engine.Scheduler.Start(task);
        return task;
    }

    public void StopTask(FrameTask task) => task.Stop();

    public void StopAllTasks()
    {
        foreach (var t in Tasks.ToArray())
        {
            t.Stop();
        }
    }

    /// <summary>Destroys only this behaviour at the end of the frame.</summary>
    public void DestroySelf(float delay = 0f) => Engine.Destroy(this, delay);

    internal void Attach(Node node)
    {
        _node = node;
        Created = true;
        Guard(OnCreate, nameof(OnCreate));
        if (_enabled && node.ActiveInHierarchy && !IsDestroyed)
        {
            Guard(OnEnable, nameof(OnEnable));
        }
    }

    // On its node, callbacks still to come (see Node.AttachAll).
    internal void Bind(Node node) => _node = node;

    internal void AttachInert(Node node)
    {
        _node = node;
        _inert = true;
    }

    internal void InvokeActiveChanged(bool active) => Guard(active ? OnEnable : OnDisable, active ? nameof(OnEnable) : nameof(OnDisable));

    internal void InvokeStart()
    {
        Started = true;
        Guard(OnStart, nameof(OnStart));
    }

    // The per-frame calls catch inline: a delegate per call would allocate every frame.
    internal void InvokeUpdate()
    {
        try
        {
            OnUpdate();
        }
        catch (Exception e)
        {
            Report(e, nameof(OnUpdate));
        }
    }

    internal void InvokeLateUpdate()
    {
        try
        {
            OnLateUpdate();
        }
        catch (Exception e)
        {
            Report(e, nameof(OnLateUpdate));
        }
    }

    internal void InvokePause(bool paused) => Guard(() => OnApplicationPause(paused), nameof(OnApplicationPause));

    internal void InvokeFocus(bool focused) => Guard(() => OnApplicationFocus(focused), nameof(OnApplicationFocus));

    internal void InvokeQuit() => Guard(OnApplicationQuit, nameof(OnApplicationQuit));

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (_enabled && _node is not null && _node.ActiveInHierarchy)
        {
            Guard(OnDisable, nameof(OnDisable));
        }

        IsDestroyed = true;
        StopAllTasks();
        if (!_inert)
        {
            Guard(OnDestroy, nameof(OnDestroy));
        }

        UI.UIEventRelease.Release(this);
        _node?.RemoveBehaviour(this);
        _node?.Engine.Unregister(this);
    }

    /// <summary>Runs a callback; an exception is logged with its stack and the frame goes on.</summary>
    internal void Guard(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Report(e, what);
        }
    }

    private void Report(Exception e, string what)
    {
        var engine = _node?.Engine ?? Engine.Current;
        engine.ReportCallbackFailure($"{GetType().Name}.{what} on '{Name}' threw: {e}", e);
    }

    /// <summary>Shallow copy used when a tree is copied; engine state is reset by the copier.</summary>
    internal NodeBehaviour CloneShallow()
    {
        var copy = (NodeBehaviour)MemberwiseClone();
        copy._node = null;
        copy.Started = false;
        copy.Created = false;
        copy.IsDestroyed = false;
        copy.Tasks = [];
        copy._inert = false;
        copy.OnCopied();
        return copy;
    }

    /// <summary>
    /// Called on a fresh copy made when a tree is copied, before it is attached: replace state
    /// that must not be shared with the original (event listener lists, mutable collections).
    /// </summary>
    protected virtual void OnCopied()
    {
    }
}
