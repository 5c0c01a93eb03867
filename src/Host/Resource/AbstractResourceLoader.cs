using System.Collections;
using System.Runtime.InteropServices;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// Base of every resource loader: loaders are shared per type and URL with a reference count, collect
/// completion callbacks, and are disposed in batches some time after their last release.
/// </summary>
public abstract class AbstractResourceLoader : IAsyncObject
{
    /// <summary>Seconds a released loader waits before it may be disposed.</summary>
    public const float LoaderDisposeTime = 0.0f;

    private static ModuleState S => HostState.Of<ModuleState>();

    private static Dictionary<Type, Dictionary<string, AbstractResourceLoader>> _loadersPool => S.LoadersPool;

    private static float _lastGcTime
    {
        get => S.LastGcTime;
        set => S.LastGcTime = value;
    }

    // Made for the first waiter that comes before completion (most loads have none).
    private List<LoaderDelgate>? _afterFinishedCallbacks;

    static AbstractResourceLoader() => VSerializeMaterial.RegisterAssetType();
    private bool _isQuitApplication;
    private bool _isDisposed;

    // Taken out of the pool on purpose: its disposal has no pool entry to remove.
    private bool _isEvicted;
    private float _progress;
    private string _desc = string.Empty;

    /// <summary>Loaders whose count fell to zero, with the frame time of that moment.</summary>
    public static Dictionary<AbstractResourceLoader, float> UnUsesLoaders => S.UnUsesLoaders;

    /// <summary>Scratch list of one collection pass.</summary>
    public static List<AbstractResourceLoader> CacheLoaderToRemoveFromUnUsed => S.CacheLoaderToRemoveFromUnUsed;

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

    /// <summary>1 s inside the editor, 5 s in a development build, 10 s in a release build.</summary>
    public static float GcIntervalTime
    {
        get
        {
            var app = Engine.Current.App;
            return app.IsEditor ? 1f : app.IsDevelopmentBuild ? 5f : 10f;
        }
    }

    /// <summary>Every pooled loader (for inspection and tests).</summary>
    public static IEnumerable<AbstractResourceLoader> PooledLoaders => _loadersPool.Values.SelectMany(d => d.Values);

    public static int PooledCount => _loadersPool.Values.Sum(d => d.Count);

    private static bool IsDevelop => Engine.Current.App.IsDevelopmentBuild;

    private static float FrameTime => Engine.Current.Time.Time;

    private static float RealTime => Engine.Current.Time.RealtimeSinceStartup;

    /// <summary>The shared loader of type T for the URL (new or existing), holding one more reference.</summary>
    public static T AutoNew<T>(string url, LoaderDelgate? callback = null, bool forceCreateNew = false, params object?[] initArgs)
        where T : AbstractResourceLoader, new() => AutoNewCore<T>(url, callback, forceCreateNew, initArgs, null);

    /// <summary>As <see cref="AutoNew{T}(string, LoaderDelgate?, bool, object?[])"/> with the loader mode as the one initialisation argument; a pooled hit allocates nothing.</summary>
    public static T AutoNew<T>(string url, LoaderDelgate? callback, bool forceCreateNew, LoaderMode mode)
        where T : AbstractResourceLoader, new() => AutoNewCore<T>(url, callback, forceCreateNew, null, mode);

    // The one-argument lists of the two modes, shared: Init only reads its arguments.
    private static readonly object?[][] ModeArgs = [[LoaderMode.Async], [LoaderMode.Sync]];

    private static T AutoNewCore<T>(string url, LoaderDelgate? callback, bool forceCreateNew, object?[]? initArgs, LoaderMode? mode)
        where T : AbstractResourceLoader, new()
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("[{0}:AutoNew]url为空", typeof(T));
            url ??= string.Empty;
        }

        // One look-up of the engine's pool and one of the URL, a hit or a new entry alike.
        var state = S;
        var typeDict = PoolOf<T>(state);
        AbstractResourceLoader? found = null;
        T? created = null;
        if (!forceCreateNew)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(typeDict, url, out var exists);
            if (!exists)
            {
                // Filled before anything else can touch the pool (Init below loads others).
                try
                {
                    slot = created = new T();
                }
                catch
                {
                    typeDict.Remove(url);
                    throw;
                }
            }
            else if (slot!._resultMayBeGone && IsGone(slot.ResultObject))
            {
                // A holder destroyed what this loader made (a destroyed window's copy): it must never
                // be handed out again, so the next caller gets a new loader.
                Evict(slot);
                created = new T();
                typeDict[url] = created;
            }
            else
            {
                found = slot;
            }
        }
        else
        {
            created = new T();
        }

        if (created is not null)
        {
            created.IsForceNew = forceCreateNew;
            created.Url = url;
            try
            {
                created.Init(url, initArgs ?? (mode is { } m ? ModeArgs[(int)m] : [null]));
            }
            catch (Exception e)
            {
                created.FailWith(e);
            }

            found = created;
        }
        else if (found!.RefCount < 0)
        {
            Log.Error("Error RefCount!");
        }

        var loader = (T)found;
        loader.RefCount++;
        if (loader.IsReadyDisposed && state.UnUsesLoaders.Remove(loader))
        {
            loader.Revive();
        }

        loader.AddCallback(callback);
        return loader;
    }

    public static Dictionary<string, AbstractResourceLoader> GetTypeDict(Type type) => GetTypeDict(S, type);

    // The pool of one loader type through a slot per type, without a look-up by type.
    private static Dictionary<string, AbstractResourceLoader> PoolOf<T>(ModuleState state)
        where T : AbstractResourceLoader
    {
        var slot = PoolSlot<T>.Index;
        var pools = state.PoolsBySlot;
        if (slot < pools.Length && pools[slot] is { } pool)
        {
            return pool;
        }

        if (slot >= pools.Length)
        {
            Array.Resize(ref state.PoolsBySlot, Math.Max(slot + 1, pools.Length * 2));
        }

        return state.PoolsBySlot[slot] = GetTypeDict(state, typeof(T));
    }

    private static int _poolSlots;

    private static class PoolSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _poolSlots) - 1;
    }

    private static Dictionary<string, AbstractResourceLoader> GetTypeDict(ModuleState state, Type type)
    {
        if (!state.LoadersPool.TryGetValue(type, out var dict))
        {
            dict = new Dictionary<string, AbstractResourceLoader>(StringComparer.Ordinal);
            state.LoadersPool[type] = dict;
        }

        return dict;
    }

    /// <summary>Called every frame by the resource module.</summary>
    public static void CheckGcCollect()
    {
        var now = FrameTime;
        if (_lastGcTime < 0 || now - _lastGcTime >= GcIntervalTime)
        {
            DoGarbageCollect();
            _lastGcTime = now;
        }
    }

    /// <summary>One collection pass: disposes every loader that has waited long enough.</summary>
    public static void DoGarbageCollect()
    {
        // Loaders hold only what they need directly, so disposing one can release the next link of
        // a chain: the pass goes on until nothing it freed left another one due.
        var now = FrameTime;
        while (CollectDue(now) > 0)
        {
        }
    }

    private static int CollectDue(float now)
    {
        foreach (var (loader, time) in UnUsesLoaders)
        {
            if (now - time >= LoaderDisposeTime)
            {
                CacheLoaderToRemoveFromUnUsed.Add(loader);
            }
        }

        var due = CacheLoaderToRemoveFromUnUsed.Count;
        for (var i = CacheLoaderToRemoveFromUnUsed.Count - 1; i >= 0; i--)
        {
            var loader = CacheLoaderToRemoveFromUnUsed[i];
            try
            {
                UnUsesLoaders.Remove(loader);
                CacheLoaderToRemoveFromUnUsed.RemoveAt(i);
                loader.Dispose();
            }
            catch (Exception e)
            {
                Log.LogException(e);
            }
        }

        if (CacheLoaderToRemoveFromUnUsed.Count > 0)
        {
            Log.Error("[DoGarbageCollect]CacheLoaderToRemoveFromUnUsed muse be empty!!");
            return 0;
        }

        return due;
    }

    // The loader pool of one engine.
    private sealed class ModuleState
    {
        public readonly Dictionary<Type, Dictionary<string, AbstractResourceLoader>> LoadersPool = [];
        public Dictionary<string, AbstractResourceLoader>?[] PoolsBySlot = new Dictionary<string, AbstractResourceLoader>?[16];
        public readonly Dictionary<AbstractResourceLoader, float> UnUsesLoaders = [];
        public readonly List<AbstractResourceLoader> CacheLoaderToRemoveFromUnUsed = [];
        public float LastGcTime = -1;
    }

    protected virtual void Revive() => IsReadyDisposed = false;

    /// <summary>
    /// Takes the loader out of the pool: the next load of its URL makes a new one, while this one
    /// stays usable by whoever holds it (a window being reloaded keeps its old copy until the new
    /// one is ready). A released one is disposed at once.
    /// </summary>
    internal void Evict()
    {
        Evict(this);
    }

    private static void Evict(AbstractResourceLoader loader)
    {
        var dict = GetTypeDict(loader.GetType());
        if (dict.TryGetValue(loader.Url, out var current) && ReferenceEquals(current, loader))
        {
            dict.Remove(loader.Url);
        }

        loader._isEvicted = true;

        if (loader.IsReadyDisposed && UnUsesLoaders.Remove(loader))
        {
            loader.Dispose();
        }
    }

    private static bool IsGone(object? result) =>
        result is Node { IsDestroyed: true } or NodeBehaviour { IsDestroyed: true } or EngineObject { IsDestroyed: true };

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

    /// <summary>Gives back one reference; then, with gcNow, runs one collection pass at once.</summary>
    public virtual void Release(bool gcNow)
    {
        Release();
        if (gcNow)
        {
            DoGarbageCollect();
        }
    }

    /// <summary>Gives back one reference; at zero the loader waits for the next collection pass.</summary>
    public virtual void Release()
    {
        if (IsReadyDisposed && IsDevelop)
        {
            Log.Warning("[{0}]Too many dipose! {1}, Count: {2}", GetType().Name, Url, RefCount);
        }

        RefCount--;
        if (RefCount > 0)
        {
            return;
        }

        var develop = IsDevelop;
        if (develop)
        {
            if (RefCount < 0)
            {
                Log.Error("[{3}]RefCount< 0, {0} : {1}, NowRefCount: {2}, Will be fix to 0", GetType().Name, Url, RefCount, GetType());
                RefCount = 0;
            }

            if (UnUsesLoaders.ContainsKey(this))
            {
                Log.Error("[{1}]UnUsesLoader exists: {0}", this, GetType());
            }
        }

        // A loader already disposed (forced) is not queued again, so it is never freed twice.
        if (!_isDisposed)
        {
            UnUsesLoaders[this] = FrameTime;
        }

        IsReadyDisposed = true;
        OnReadyDisposed();
    }

    protected virtual void OnReadyDisposed()
    {
    }

    protected virtual void DoDispose()
    {
    }

    /// <summary>Disposes now, whoever still holds the loader (not while the application quits).</summary>
    public virtual void ForceDispose()
    {
        if (_isQuitApplication)
        {
            return;
        }

        if (RefCount != 1)
        {
            Log.Warning("[ForceDisose]Use force dispose to dispose loader, recommend this loader RefCount == 1");
        }

        UnUsesLoaders.Remove(this);
        Dispose();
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

    private void Dispose()
    {
        if (_isDisposed)
        {
            return;
        }

        _isDisposed = true;
        DisposeEvent?.Invoke();
        if (!IsForceNew && !_isEvicted)
        {
            var dict = GetTypeDict(GetType());
            if (dict.TryGetValue(Url, out var pooled) && pooled == this)
            {
                dict.Remove(Url);
            }
            else
            {
                Log.Warning("[{0}:Dispose]No Url: {1}, Cur RefCount: {2}", GetType().Name, Url, RefCount);
            }
        }

        if (IsCompleted)
        {
            DoDispose();
        }
    }

    public override string ToString() => $"{GetType().Name}({Url})";
}
