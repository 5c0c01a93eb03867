using System.Globalization;
using Platform.Engine;
using Platform.Lua;
using Vortel;

namespace Quillon;

/// <summary>
/// A behaviour written in Lua: its script returns a table of functions, and each engine callback
/// is forwarded to the function of the same name ("Awake", "Start", "Update", "LateUpdate",
/// "OnDestroy", "OnApplicationFocus", "OnApplicationPause") with the table and the behaviour.
/// Every instance runs its own copy of the script. With the script cache on, the started
/// behaviours' "Update" and "LateUpdate" run in one call into Lua per frame each
/// (<see cref="LuaBehaviourDispatcher"/>), at the place of the first of them in the engine's
/// order. After "LateUpdate" the behaviours together tick the Lua collection at most once a second.
/// </summary>
public class LuaBehaviour : NodeBehaviour
{
    public const float GCInterval = 1.0f;

    private static ModuleState S => HostState.Of<ModuleState>();

    private static float lastGCTime
    {
        get => S.LastGCTime;
        set => S.LastGCTime = value;
    }

    /// <summary>Relative script name (see <see cref="LuaModule.CallScript"/>).</summary>
    public string LuaPath = string.Empty;

    private LuaTable? _cacheTable;
    private LuaValue? _self;

    // A copied node's behaviour arrives holding the original's handles; they are not its to release.
    // (A weak reference, so copying a tree does not remap it to the copy.)
    private WeakReference<LuaBehaviour>? _handlesOwner;
    private LuaFunction? luaAwake;
    private LuaFunction? luaStart;
    private LuaFunction? luaUpdate;
    private LuaFunction? luaLateUpdate;
    private LuaFunction? luaOnDestroy;
    private LuaFunction? luaOnApplicationFocus;
    private LuaFunction? luaOnApplicationPause;

    // This behaviour's place in the dispatcher's walks, once started.
    private LuaTable? _entry;
    private long _entryId;
    private LuaBehaviourDispatcher? _dispatcher;
    private bool _started;

    /// <summary>The table the script returned; none before loading or after a failed load.</summary>
    public LuaTable? CacheTable => _cacheTable;

    /// <summary>Engine time of the last collection tick, shared by all instances.</summary>
    public static float LastGCTime => lastGCTime;

    /// <summary>The node's behaviour running <paramref name="luaPath"/>, or a new one.</summary>
    public static LuaBehaviour Create(Node attach, string luaPath)
    {
        foreach (var existing in attach.GetBehaviours<LuaBehaviour>())
        {
            if (existing.LuaPath == luaPath)
            {
                return existing;
            }
        }

        // The engine runs the creation step inside the attach, while the path is still empty.
        var behaviour = attach.AddBehaviour<LuaBehaviour>();
        behaviour.LuaPath = luaPath;
        behaviour.Awake();
        return behaviour;
    }

    /// <summary>Loads the script (see <see cref="Reload"/>).</summary>
    public virtual void Init() => Reload();

    /// <summary>Runs the script again and keeps its new table and functions.</summary>
    public void Reload()
    {
        ReleaseTable();
        var ret = LuaModule.Instance.CallScript(LuaPath);
        var table = ret as LuaTable;
        Debuger.Assert(table is not null, "{0} Script Must Return Lua Table with functions!", LuaPath);
        _cacheTable = table;
        _handlesOwner = new WeakReference<LuaBehaviour>(this);
        table!["this"] = this;
        luaAwake = table.GetFunction("Awake");
        luaStart = table.GetFunction("Start");
        luaUpdate = table.GetFunction("Update");
        luaLateUpdate = table.GetFunction("LateUpdate");
        luaOnDestroy = table.GetFunction("OnDestroy");
        luaOnApplicationFocus = table.GetFunction("OnApplicationFocus");
        luaOnApplicationPause = table.GetFunction("OnApplicationPause");
        JoinWalks();
    }

    /// <summary>Calls a function of the table by name with <paramref name="args"/>; the results of a non-lifecycle function.</summary>
    public object?[]? CallLuaFunction(string function, params object?[] args)
    {
        if (!LuaModule.CacheMode)
        {
            Reload();
        }

        if (_cacheTable is null)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "{0}: cannot get table!", LuaPath));
        }

        if (KeptFunction(function, out var kept))
        {
            kept?.Call(args);
            return null;
        }

        return _cacheTable.CallFunc(function, args);
    }

    protected override void OnCreate()
    {
        if (!OwnsHandles)
        {
            ForgetHandles();
        }

        Awake();
    }

    protected override void OnStart()
    {
        _started = true;
        JoinWalks();
        Forward("Start");
    }

    protected override void OnUpdate()
    {
        // The first walked behaviour of the frame runs the walk; the others only check the frame.
        if (_entry is not null)
        {
            var frame = Engine.Time.FrameCount;
            if (_dispatcher!.UpdateFrame == frame)
            {
                return;
            }

            if (LuaModule.CacheMode)
            {
                _dispatcher.RunUpdate(frame);
                return;
            }
        }

        Forward("Update");
    }

    protected override void OnLateUpdate()
    {
        if (_entry is not null)
        {
            var frame = Engine.Time.FrameCount;
            if (_dispatcher!.LateUpdateFrame == frame)
            {
                return;
            }

            if (LuaModule.CacheMode)
            {
                _dispatcher.RunLateUpdate(frame);
                TickCollection();
                return;
            }
        }

        Forward("LateUpdate");
        TickCollection();
    }

    private void TickCollection()
    {
        var now = Engine.Time.Time;
        if (now - lastGCTime > GCInterval)
        {
            LuaModule.Instance.ENV.CollectStep();
            lastGCTime = Engine.Time.Time;
        }
    }

    protected override void OnEnable()
    {
        if (_entry is not null)
        {
            _dispatcher!.SetActive(_entry, true);
        }
    }

    protected override void OnDisable()
    {
        if (_entry is not null)
        {
            _dispatcher!.SetActive(_entry, false);
        }
    }

    /// <summary>Logs an error of one of the script's callbacks as the engine logs a callback that threw.</summary>
    internal void ReportScriptError(string callback, Exception error) =>
        Engine.ReportCallbackFailure($"{GetType().Name}.{callback} on '{Name}' threw: {error}", error);

    protected override void OnApplicationFocus(bool focused) => Forward("OnApplicationFocus", focused);

    protected override void OnApplicationPause(bool paused)
    {
        Engine.Log.Log("callback luaOnApplicationPause");
        Forward("OnApplicationPause", paused);
    }

    protected override void OnDestroy()
    {
        try
        {
            Forward("OnDestroy");
        }
        finally
        {
            luaAwake = null;
            luaStart = null;
            luaUpdate = null;
            luaLateUpdate = null;
            luaOnDestroy = null;
            ReleaseTable();
        }
    }

    // The collection tick of one engine.
    private sealed class ModuleState
    {
        public float LastGCTime;
    }

    private void Awake()
    {
        Engine.Log.Log(" 00000000000000000000 awake 0000000000000000000");
        if (string.IsNullOrEmpty(LuaPath))
        {
            return;
        }

        Engine.Log.Log(" 00000000000000000000 Init 0000000000000000000");
        Init();
        Forward("Awake");
    }

    // The arguments are taken after a development-mode reload, so they carry the current table.
    private void Forward(string function) => Forward(function, false, null);

    private void Forward(string function, object? state) => Forward(function, true, state);

    private void Forward(string function, bool hasState, object? state)
    {
        if (!LuaModule.CacheMode)
        {
            Reload();
        }

        if (_cacheTable is null)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "{0}: cannot get table!", LuaPath));
        }

        KeptFunction(function, out var kept);
        if (kept is null)
        {
            return;
        }

        // The behaviour's own userdata is pinned once: pushing it is then a registry read.
        _self ??= kept.Host.Pin(this);
        if (hasState)
        {
            kept.Host.Invoke(kept, _cacheTable, _self, state);
        }
        else
        {
            kept.Host.Invoke(kept, _cacheTable, _self);
        }
    }

    private bool KeptFunction(string name, out LuaFunction? function)
    {
        function = name switch
        {
            "Awake" => luaAwake,
            "Start" => luaStart,
            "Update" => luaUpdate,
            "LateUpdate" => luaLateUpdate,
            "OnDestroy" => luaOnDestroy,
            "OnApplicationFocus" => luaOnApplicationFocus,
            "OnApplicationPause" => luaOnApplicationPause,
            _ => null,
        };
        return name is "Awake" or "Start" or "Update" or "LateUpdate" or "OnDestroy" or "OnApplicationFocus" or "OnApplicationPause";
    }

    // A started behaviour with a table is walked by the dispatcher (with the cache on; without
    // it every callback reloads the script and goes on its own).
    private void JoinWalks()
    {
        if (_entry is not null || !_started || _cacheTable is null || IsDestroyed || !LuaModule.CacheMode)
        {
            return;
        }

        var host = LuaModule.Instance.ENV;
        _self ??= host.Pin(this);
        _dispatcher = LuaBehaviourDispatcher.For(host);
        (_entry, _entryId) = _dispatcher.Add(this, RegistrationOrder, _cacheTable, _self, luaUpdate, luaLateUpdate, IsActiveAndEnabled);
    }

    private void LeaveWalks()
    {
        if (_entry is null)
        {
            return;
        }

        var entry = _entry;
        _entry = null;
        try
        {
            _dispatcher!.Remove(entry, _entryId);
        }
        catch (ObjectDisposedException)
        {
            // The Lua state ended first: its list went with it.
        }
    }

    private void ReleaseTable()
    {
        if (!OwnsHandles)
        {
            ForgetHandles();
            return;
        }

        LeaveWalks();

        foreach (var f in new[] { luaAwake, luaStart, luaUpdate, luaLateUpdate, luaOnDestroy, luaOnApplicationFocus, luaOnApplicationPause })
        {
            f?.Dispose();
        }

        luaAwake = luaStart = luaUpdate = luaLateUpdate = luaOnDestroy = luaOnApplicationFocus = luaOnApplicationPause = null;
        _cacheTable?.Dispose();
        _cacheTable = null;
        _self?.Dispose();
        _self = null;
    }

    private bool OwnsHandles => _handlesOwner is null || (_handlesOwner.TryGetTarget(out var owner) && owner == this);

    private void ForgetHandles()
    {
        _entry = null;
        _dispatcher = null;
        _started = false;
        luaAwake = luaStart = luaUpdate = luaLateUpdate = luaOnDestroy = luaOnApplicationFocus = luaOnApplicationPause = null;
        _cacheTable = null;
        _self = null;
        _handlesOwner = null;
    }
}
