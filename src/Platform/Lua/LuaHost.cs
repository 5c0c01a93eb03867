using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using CFunction = KeraLua.LuaFunction;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>
/// Owns the one Lua state of the application and everything that crosses between it and the
/// host: the sandboxed standard library, the host classes registered under the global
/// <see cref="ClassesGlobal"/> table, object handles, Lua functions turned into host callbacks,
/// and chunk loading.
///
/// Two rules keep the process alive whatever a script does. No C# exception ever leaves a
/// function Lua calls: each one catches everything and returns (false, message) to a small Lua
/// wrapper that raises the error. And no Lua error is raised from C#: Lua raises with longjmp,
/// which must never cross .NET frames. Every call into Lua from the host goes through pcall.
/// The state belongs to the thread that created it; any other thread is refused.
/// </summary>
public sealed partial class LuaHost : IDisposable
{
    /// <summary>The global table of host classes, indexed by dotted full name: <c>CS.Vortel.Log.Info("hi")</c>.</summary>
    public const string ClassesGlobal = "CS";

    private const int UserDataMagic = 0x4C484F53; // "LHOS"

    private readonly KLua _main;
    private readonly IntPtr _mainPtr;
    private readonly int _threadId;
    private readonly List<CFunction> _keepAlive = [];
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly Dictionary<IntPtr, KLua> _threads = [];
    private readonly CFunction _gcFunction;
    private readonly CFunction _messageHandler;
    private readonly int _messageHandlerRef;
    private string? _lastTraceback;
    private readonly int _helpersRef;
    private readonly int _wrapRef;
    private readonly int _metaRef;
    private readonly int _classRef;
    private readonly int _rawRef;
    private readonly int _identityRef;
    private KLua _current;
    [ThreadStatic]
    private static LuaHost? _calling;
    private int _callDepth;
    private bool _disposed;

    /// <param name="memoryLimit">Bytes the state may hold (0: no limit); see <see cref="MemoryLimit"/>.</param>
    public LuaHost(long memoryLimit = DefaultMemoryLimit)
    {
        _threadId = Environment.CurrentManagedThreadId;
        MemoryLimit = memoryLimit;
        _allocator = Allocate;
        _main = new KLua(_allocator, IntPtr.Zero) { Encoding = Encoding.UTF8 };

        // From here on the allocator is entered without a delegate's marshalling: every
        // allocation of every script goes through it.
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        UseDirectAllocator();

        // Closing calls back into this host (allocator, finalizers) and belongs on this thread:
        // only Dispose closes the state; one never disposed is left to the process.
        GC.SuppressFinalize(_main);
        _mainPtr = _main.Handle;
        _current = _main;
        _warnings = Warn;
        _main.SetWarningFunction(_warnings, IntPtr.Zero);
        _main.OpenLibs();
        _gcFunction = Keep(ReleaseHandleFromLua);
        _messageHandler = Keep(CaptureTraceback);

        // Bootstrap: trims the library and returns the helper table.
        var boot = Encoding.UTF8.GetBytes(LuaBootstrap.Source);
        if (_main.LoadBuffer(boot, "=host", "t") != LuaStatus.OK)
        {
            throw new InvalidOperationException("The Lua bootstrap failed to load: " + _main.ToString(-1, false));
        }

        _main.PushCFunction(Keep(PrintFromLua));
        _main.PushCFunction(Keep(BudgetCheck));
        _main.PushCFunction(Keep(NewProxy));
        _main.PushCFunction(Keep(ResumeFinalizer));
        _main.PushCFunction(Keep(ResolveFromLua));
        _main.PushCFunction(Keep(CompatMath));
        _main.PushCFunction(Keep(FinalizerDropped));
        _main.PushCFunction(Keep(MemoryRoom));
        _main.PushCFunction(Keep(ptr => Guarded(ptr, PatternMatch)));
        if (RunProtected(_main, 9, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("The Lua bootstrap failed: " + _main.ToString(-1, false));
        }

        _helpersRef = _main.Ref(LuaRegistry.Index);
        _wrapRef = HelperRef("wrap");
        _metaRef = HelperRef("meta");
        _classRef = HelperRef("class");
        _rawRef = HelperRef("raw");
        CallEpoch = new LuaTable(this, HelperRef("epoch"));
        InitWatchdog(_helpersRef);

        // Userdata by handle id, weak so Lua still collects them.
        _main.NewTable();
        _main.NewTable();
        _main.PushString("v");
        _main.SetField(-2, "__mode");
        _main.SetMetaTable(-2);
        _identityRef = _main.Ref(LuaRegistry.Index);

        // Kept as a Lua value: pushing a registry entry is cheaper than marshalling the delegate each call.
        _main.PushCFunction(_messageHandler);
        _messageHandlerRef = _main.Ref(LuaRegistry.Index);

        Objects = new ObjectHandles();
        InitTypes();
    }

    /// <summary>Loads the Lua runtime's native library (a throwaway state), from any thread: a head start for the first state.</summary>
    public static void LoadRuntime()
    {
        using var state = new KLua();
    }

    /// <summary>The host whose script is calling host code on this thread right now, or null.</summary>
    public static LuaHost? Calling => _calling;

    /// <summary>
    /// For host-made Lua code that calls many script functions within one call from the host (a
    /// per-frame walk): setting its field <c>n</c> to an integer other than the one it holds before
    /// each function gives that function the instruction and time budget of a call of its own;
    /// the frame budget stays shared. Never hand it to scripts.
    /// </summary>
    public LuaTable CallEpoch { get; }

    /// <summary>Where the scripts' print goes; the console by default.</summary>
    public Action<string> PrintSink { get; set; } = Console.WriteLine;

    internal ObjectHandles Objects { get; }

    /// <summary>The underlying KeraLua state (main thread only). Tests and benchmarks use it.</summary>
    public KLua State
    {
        get
        {
            AssertMainThread();
            return _main;
        }
    }

    /// <summary>Lua's own memory use in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            AssertMainThread();
            return ((long)_main.GarbageCollector(LuaGC.Count, 0) * 1024) + _main.GarbageCollector(LuaGC.Countb, 0);
        }
    }

    /// <summary>How many times <see cref="CollectStep"/> has run.</summary>
    public int CollectStepCount { get; private set; }

    /// <summary>Number of host objects currently referenced from Lua.</summary>
    public int LiveObjectHandles => Objects.Count;

    /// <summary>
    /// "chunk:line" of the innermost script function running now (the script that called into the
    /// host), or null when no script runs or on another thread.
    /// </summary>
    public string? ScriptLocation()
    {
        if (Environment.CurrentManagedThreadId != _threadId || _disposed)
        {
            return null;
        }

        var ar = default(LuaDebug);
        for (var level = 0; level < 16 && _current.GetStack(level, ref ar) != 0; level++)
        {
            if (_current.GetInfo("Sl", ref ar) && ar.CurrentLine > 0 && ar.Source is { Length: > 1 } source && source[0] == '@')
            {
                return source[1..] + ":" + ar.CurrentLine.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return null;
    }

    /// <summary>Throws when called from a thread other than the one that created the state.</summary>
    public void AssertMainThread()
    {
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            throw new InvalidOperationException(
                $"The Lua state belongs to thread {_threadId}; it was used from thread {Environment.CurrentManagedThreadId}.");
        }

        ObjectDisposedException.ThrowIf(_disposed, this);
    }

    /// <summary>Loads a text chunk under a name ("Init" reads as "Init:3:" in errors) and runs it.</summary>
    public object?[] DoString(string code, string chunkName) => DoChunk(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Loads UTF-8 source bytes as a text chunk and runs it; binary chunks are refused.</summary>
    public object?[] DoChunk(byte[] source, string chunkName)
    {
        AssertMainThread();
        var L = _current;
        var top = L.GetTop();
        LoadOnStack(L, source, chunkName);
        return PCallCollect(L, top, 0);
    }

    /// <summary>Compiles a text chunk into a function without running it.</summary>
    public LuaFunction Load(string code, string chunkName)
    {
        AssertMainThread();
        var L = _current;
        LoadOnStack(L, Encoding.UTF8.GetBytes(code), chunkName);
        return new LuaFunction(this, L.Ref(LuaRegistry.Index));
    }

    /// <summary>Compiles UTF-8 source bytes into a function without running it; binary chunks are refused.</summary>
    public LuaFunction Load(byte[] source, string chunkName)
    {
        AssertMainThread();
        var L = _current;
        LoadOnStack(L, source, chunkName);
        return new LuaFunction(this, L.Ref(LuaRegistry.Index));
    }

    private void LoadOnStack(KLua L, byte[] source, string chunkName)
    {
        // A UTF-8 byte order mark is not Lua.
        if (source.Length >= 3 && source[0] == 0xEF && source[1] == 0xBB && source[2] == 0xBF)
        {
            source = source[3..];
        }

        if (source.Length > 0 && source[0] == 0x1B)
        {
            throw new LuaScriptException($"{chunkName}: binary chunks are not accepted, only Lua source text.");
        }

        // The parser runs protected: a memory error while compiling comes back as a status.
        var wasLuaOnTop = _luaOnTop;
        _luaOnTop = true;
        LuaStatus status;
        try
        {
            status = L.LoadBuffer(source, "@" + chunkName, "t");
        }
        finally
        {
            _luaOnTop = wasLuaOnTop;
        }

        if (status != LuaStatus.OK)
        {
            var message = ErrorText(L, -1);
            L.Pop(1);
            throw new LuaScriptException(message);
        }
    }

    /// <summary>Reads a global (raw).</summary>
    public object? GetGlobal(string name)
    {
        AssertMainThread();
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        L.PushString(name);
        L.RawGet(-2);
        var v = ToObject(L, -1);
        L.Pop(2);
        return v;
    }

    /// <summary>Sets a global (raw), for every script.</summary>
    public void SetGlobal(string name, object? value)
    {
        AssertMainThread();
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        L.PushString(name);
        Push(L, value);
        L.RawSet(-3);
        L.Pop(1);
    }

    /// <summary>
    /// Registers a host function as a Lua global. It receives the Lua arguments converted to host
    /// values and returns the values to hand back; whatever it throws becomes a Lua error at the
    /// caller's line.
    /// </summary>
    public void RegisterFunction(string name, Func<object?[], object?[]> function)
    {
        AssertMainThread();
        var fn = Keep(ptr => Guarded(ptr, L =>
        {
            var n = L.GetTop();
            var args = new object?[n];
            for (var i = 0; i < n; i++)
            {
                args[i] = ToObject(L, i + 1);
            }

            var results = function(args);
            L.CheckStack(results.Length + 2);
            L.PushBoolean(true);
            foreach (var r in results)
            {
                Push(L, r);
            }

            return results.Length + 1;
        }));
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        L.PushString(name);
        PushWrapped(L, fn);
        L.RawSet(-3);
        L.Pop(1);
    }

    /// <summary>Holds the Lua form of a host value (for an object: its userdata), so pushing it again is one registry read.</summary>
    public LuaValue Pin(object? value)
    {
        AssertMainThread();
        var L = _current;
        Push(L, value);
        return new LuaValue(this, L.Ref(LuaRegistry.Index));
    }

    /// <summary>Creates an empty table held by the host.</summary>
    public LuaTable NewTable()
    {
        AssertMainThread();
        var L = _current;
        L.NewTable();
        return new LuaTable(this, L.Ref(LuaRegistry.Index));
    }

    /// <summary>
    /// Runs the Lua side's periodic work: one collection step (finalizers within the budget of
    /// one call), and the release of references whose host handles were dropped without being
    /// disposed.
    /// </summary>
    public void CollectStep()
    {
        AssertMainThread();
        CollectStepCount++;
        Collect(LuaGC.Step);
    }

    /// <summary>A full collection (slow; for tests and level changes).</summary>
    public void FullCollect()
    {
        AssertMainThread();
        Collect(LuaGC.Collect);
    }

    private void Collect(LuaGC what)
    {
        DrainUnrefs();
        var L = _current;

        // Finalizers run protected inside the collector, each with a budget of its own.
        L.GarbageCollector(what, 0);
        PruneCallbackCache();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        AssertMainThread();
        LuaWatchdog.Forget(this);
        lock (_threadsLock)
        {
            _disposed = true;
        }

        _main.Close();
        _threads.Clear();
        _self.Free();
    }
}
