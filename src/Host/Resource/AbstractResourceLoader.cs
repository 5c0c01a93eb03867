using System.Collections;
using System.Runtime.InteropServices;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// Base of every resource loader: loaders are shared per type and URL with a reference count, collect
/// completion callbacks, and are disposed in batches some time after their last release. The pool,
/// the collector and the task plumbing each have a file of their own (AbstractResourceLoader.*.cs).
/// </summary>
public abstract partial class AbstractResourceLoader : IAsyncObject
{
    /// <summary>Seconds a released loader waits before it may be disposed.</summary>
    public const float LoaderDisposeTime = 0.0f;

    private static ModuleState S => HostState.Of<ModuleState>();

    // Made for the first waiter that comes before completion (most loads have none).
    private List<LoaderDelgate>? _afterFinishedCallbacks;

    static AbstractResourceLoader() => VSerializeMaterial.RegisterAssetType();
    private bool _isQuitApplication;
    private bool _isDisposed;

    // Taken out of the pool on purpose: its disposal has no pool entry to remove.
    private bool _isEvicted;
    private float _progress;
    private string _desc = string.Empty;

    public event Action? DisposeEvent;

    public event Action<string>? SetDescEvent;

    public virtual object? AsyncResult => ResultObject;

    public virtual bool IsCompleted { get; private set; }

    public virtual bool IsError { get; private set; }

    public virtual bool IsSuccess => !IsError && ResultObject is not null && !IsReadyDisposed;

    public virtual string? AsyncMessage => null;

    /// <summary>The loaders this one waits on now (a load that one of them failed cannot succeed).</summary>
    protected internal virtual IEnumerable<AbstractResourceLoader> WaitsOn => [];

    public object? ResultObject { get; private set; }

    // Whether the result is an engine object a holder can destroy: a pooled hit checks the result
    // itself only then (most results are bytes and bundles, and reaching them costs a cache miss).
    private bool _resultMayBeGone;

    public bool IsForceNew { get; private set; }

    public bool IsReadyDisposed { get; private set; }

    /// <summary>True once the loader has been disposed (it is out of the pool and freed).</summary>
    public bool IsDisposed => _isDisposed;

    public float InitTiming { get; private set; } = -1;

    public float FinishTiming { get; private set; } = -1;

    public float FinishUsedTime => IsCompleted ? FinishTiming - InitTiming : -1;

    public int RefCount { get; private set; }

    public string Url { get; private set; } = string.Empty;

    public virtual float Progress
    {
        get => _progress;
        protected set => _progress = value;
    }

    public virtual string Desc
    {
        get => _desc;
        set
        {
            _desc = value;
            SetDescEvent?.Invoke(value);
        }
    }

    private static bool IsDevelop => Engine.Current.App.IsDevelopmentBuild;

    private static float FrameTime => Engine.Current.Time.Time;

    private static float RealTime => Engine.Current.Time.RealtimeSinceStartup;

    // The loader pool of one engine.
    private sealed class ModuleState
    {
        public readonly Dictionary<Type, Dictionary<string, AbstractResourceLoader>> LoadersPool = [];
        public Dictionary<string, AbstractResourceLoader>?[] PoolsBySlot = new Dictionary<string, AbstractResourceLoader>?[16];
        public readonly Dictionary<AbstractResourceLoader, float> UnUsesLoaders = [];
        public readonly List<AbstractResourceLoader> CacheLoaderToRemoveFromUnUsed = [];
        public float LastGcTime = -1;
    }

    private protected static string Describe(Exception error) =>
        error is InvalidDataException or IOException or FormatException ? error.Message : $"{error.GetType().Name}: {error.Message}";

    protected virtual void Init(string url, params object?[] args)
    {
        InitTiming = RealTime;
        ResultObject = null;
        _resultMayBeGone = false;
        IsReadyDisposed = false;
        IsCompleted = false;
        IsError = false;
        Url = url;
        Progress = 0;
    }

    protected virtual void OnFinish(object? resultObj) => FinishCore(resultObj);

    private void FinishCore(object? resultObj)
    {
        ResultObject = resultObj;
        _resultMayBeGone = resultObj is Node or NodeBehaviour or EngineObject;
        var result = IsReadyDisposed ? null : ResultObject;
        FinishTiming = RealTime;
        Progress = 1;
        IsError = result is null;
        IsCompleted = true;
        DoCallback(IsSuccess, result);
        if (IsReadyDisposed)
        {
            Log.Trace("[BaseResourceLoader:OnFinish]时，准备Disposed {0}", Url);
        }

        // Disposed by a collection pass (or forced) before it completed: disposal skipped freeing,
        // as there was nothing yet; free now what the finished task took, exactly once.
        if (_isDisposed)
        {
            DoDispose();
        }
    }

    /// <summary>Marks the loader as living through application quit: forced disposal does nothing from now on.</summary>
    public void OnApplicationQuit() => _isQuitApplication = true;

    protected void AddCallback(LoaderDelgate? callback)
    {
        if (callback is null)
        {
            return;
        }

        if (IsCompleted)
        {
            if (ResultObject is null)
            {
                Log.Warning("Null ResultAsset {0}", Url);
            }

            callback(ResultObject is not null, ResultObject);
        }
        else
        {
            (_afterFinishedCallbacks ??= []).Add(callback);
        }
    }

    protected void DoCallback(bool isOk, object? resultObj)
    {
        if (_afterFinishedCallbacks is not { Count: > 0 })
        {
            return;
        }

        var callbacks = _afterFinishedCallbacks.ToArray();
        _afterFinishedCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            // One waiter's failure must not keep the others from being told.
            try
            {
                callback(isOk, resultObj);
            }
            catch (Exception e)
            {
                Log.Error("[{0}]A completion callback of {1} failed: {2}", GetType().Name, Url, e);
            }
        }
    }

    public override string ToString() => $"{GetType().Name}({Url})";
}
