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
    private readonly int _namespaceRef;
    private readonly int _armRef;
    private readonly int _classesRef;
    private readonly int _identityRef;
    private KLua _current;
    [ThreadStatic]
    private static LuaHost? _calling;
    private int _callDepth;
    private bool _disposed;

    public LuaHost()
    {
        _threadId = Environment.CurrentManagedThreadId;
        _main = new KLua(openLibs: true) { Encoding = Encoding.UTF8 };
        _mainPtr = _main.Handle;
        _current = _main;
        _gcFunction = Keep(ReleaseHandleFromLua);
        _messageHandler = Keep(CaptureTraceback);

        // Bootstrap: trims the library and returns the helper table.
        var boot = Encoding.UTF8.GetBytes(LuaBootstrap.Source);
        if (_main.LoadBuffer(boot, "=host", "t") != LuaStatus.OK)
        {
            throw new InvalidOperationException("The Lua bootstrap failed to load: " + _main.ToString(-1, false));
        }

        _main.PushCFunction(Keep(PrintFromLua));
        if (_main.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("The Lua bootstrap failed: " + _main.ToString(-1, false));
        }

        _helpersRef = _main.Ref(LuaRegistry.Index);
        _wrapRef = HelperRef("wrap");
        _metaRef = HelperRef("meta");
        _classRef = HelperRef("class");
        _namespaceRef = HelperRef("namespace");
        _armRef = HelperRef("arm");

        _main.NewTable();
        _main.PushCopy(-1);
        _main.SetGlobal(ClassesGlobal);
        _classesRef = _main.Ref(LuaRegistry.Index);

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

        _main.GarbageCollector(LuaGC.Generational, 0, 0);
        Objects = new ObjectHandles();
        InitTypes();
    }

    /// <summary>The host whose script is calling host code on this thread right now, or null.</summary>
    public static LuaHost? Calling => _calling;

    /// <summary>Where the scripts' print goes; the console by default.</summary>
    public Action<string> PrintSink { get; set; } = Console.WriteLine;

    /// <summary>
    /// Instructions a call from the host into Lua may run before it is stopped with an error
    /// (0: unbounded). Meant for development builds, to stop a runaway script.
    /// </summary>
    public int InstructionBudget { get; set; }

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

    private static void LoadOnStack(KLua L, byte[] source, string chunkName)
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

        var status = L.LoadBuffer(source, "@" + chunkName, "t");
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

    /// <summary>Sets a global (raw).</summary>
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
        PushWrapped(L, fn);
        L.SetGlobal(name);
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

    /// <summary>Calls a Lua function; Lua errors come back as <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(LuaFunction function, object?[] args)
    {
        AssertMainThread();
        var L = _current;
        var top = L.GetTop();
        if (!L.CheckStack(args.Length + 4))
        {
            throw new LuaScriptException("Lua stack overflow (too many arguments).");
        }

        L.RawGetInteger(LuaRegistry.Index, function.CheckedReference());
        foreach (var a in args)
        {
            Push(L, a);
        }

        return PCallCollect(L, top, args.Length);
    }

    /// <summary>Calls a Lua function with two or three arguments and drops its results (no allocation).</summary>
    public void Invoke(LuaFunction function, object? a0, object? a1) => Invoke(function, 2, a0, a1, null);

    public void Invoke(LuaFunction function, object? a0, object? a1, object? a2) => Invoke(function, 3, a0, a1, a2);

    private void Invoke(LuaFunction function, int n, object? a0, object? a1, object? a2)
    {
        AssertMainThread();
        var L = _current;

        // Lua keeps at least 20 free slots for the host; five values need no stack check.
        var traced = _callDepth == 0;
        if (traced)
        {
            L.RawGetInteger(LuaRegistry.Index, _messageHandlerRef);
        }

        L.RawGetInteger(LuaRegistry.Index, function.CheckedReference());
        PushArgument(L, a0);
        PushArgument(L, a1);
        if (n == 3)
        {
            PushArgument(L, a2);
        }

        PCallDiscard(L, n, traced);
    }

    private void PushArgument(KLua L, object? value)
    {
        if (value is LuaRef r)
        {
            L.RawGetInteger(LuaRegistry.Index, r.CheckedReference());
        }
        else
        {
            Push(L, value);
        }
    }

    private void PCallDiscard(KLua L, int nargs, bool traced)
    {
        var budget = InstructionBudget;
        var armed = budget > 0 && _callDepth == 0;
        if (armed)
        {
            Arm(L, budget);
        }

        // The handler sits below the function (a relative index is fine for pcall).
        var handler = traced ? -(nargs + 2) : 0;
        _callDepth++;
        LuaStatus status;
        try
        {
            status = L.PCall(nargs, 0, handler);
        }
        finally
        {
            _callDepth--;
            if (armed)
            {
                Arm(L, 0);
            }
        }

        if (status != LuaStatus.OK)
        {
            // pcall leaves only the error object where the function and its arguments were.
            var message = ErrorText(L, -1);
            L.Pop(traced ? 2 : 1);
            throw new LuaScriptException(message, TakeTraceback());
        }

        if (traced)
        {
            L.Pop(1);
        }
    }

    /// <summary>
    /// Puts the traceback-capturing message handler below the function; returns its index. Only
    /// the outermost call from the host takes a traceback: a nested error is raised again by the
    /// outer call, and a script that catches many errors should not pay for stacks nobody reads.
    /// </summary>
    private int InsertMessageHandler(KLua L, int nargs)
    {
        L.RawGetInteger(LuaRegistry.Index, _messageHandlerRef);
        L.Insert(-(nargs + 2));
        return L.GetTop() - nargs - 1;
    }

    private string? TakeTraceback()
    {
        var t = _lastTraceback;
        _lastTraceback = null;
        return t;
    }

    // Runs inside Lua when a host call fails: keeps Lua's stack for the exception, returns the error as it is.
    private int CaptureTraceback(IntPtr ptr)
    {
        try
        {
            var L = StateOf(ptr);
            L.Traceback(L, ErrorText(L, 1), 1);
            _lastTraceback = L.ToString(-1, false);
            L.Pop(1);
        }
        catch
        {
            _lastTraceback = null;
        }

        return 1;
    }

    /// <summary>
    /// Runs the Lua side's periodic work: one generational collection step, and the release of
    /// references whose host handles were dropped without being disposed.
    /// </summary>
    public void CollectStep()
    {
        AssertMainThread();
        CollectStepCount++;
        DrainUnrefs();
        _main.GarbageCollector(LuaGC.Step, 0);
        PruneCallbackCache();
    }

    /// <summary>A full collection (slow; for tests and level changes).</summary>
    public void FullCollect()
    {
        AssertMainThread();
        DrainUnrefs();
        _main.GarbageCollector(LuaGC.Collect, 0);
        PruneCallbackCache();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        AssertMainThread();
        _disposed = true;
        _main.Close();
        _threads.Clear();
    }

    // ---- calls into Lua ----

    private object?[] PCallCollect(KLua L, int top, int nargs)
    {
        var budget = InstructionBudget;
        var armed = budget > 0 && _callDepth == 0;
        if (armed)
        {
            Arm(L, budget);
        }

        var handler = _callDepth == 0 ? InsertMessageHandler(L, nargs) : 0;
        var resultsFrom = handler > 0 ? handler : top;
        _callDepth++;
        LuaStatus status;
        try
        {
            status = L.PCall(nargs, -1, handler);
        }
        finally
        {
            _callDepth--;
            if (armed)
            {
                Arm(L, 0);
            }
        }

        if (status != LuaStatus.OK)
        {
            var message = ErrorText(L, -1);
            L.SetTop(top);
            throw new LuaScriptException(message, TakeTraceback());
        }

        var n = L.GetTop() - resultsFrom;
        if (n == 0)
        {
            L.SetTop(top);
            return [];
        }

        var results = new object?[n];
        for (var i = 0; i < n; i++)
        {
            results[i] = ToObject(L, resultsFrom + 1 + i);
        }

        L.SetTop(top);
        return results;
    }

    private void Arm(KLua L, int budget)
    {
        if (budget <= 0)
        {
            // Straight through the C API: a Lua call would trip the spent hook itself.
            L.SetHook(null!, LuaHookMask.Disabled, 0);
            return;
        }

        L.RawGetInteger(LuaRegistry.Index, _armRef);
        L.PushInteger(budget);
        if (L.PCall(1, 0, 0) != LuaStatus.OK)
        {
            L.Pop(1);
        }
    }

    private static string ErrorText(KLua L, int index) => L.Type(index) switch
    {
        LuaType.String or LuaType.Number => L.ToString(index, false) ?? "(error)",
        LuaType.Nil => "(error object is nil)",
        var t => $"(error object is a {t.ToString().ToLowerInvariant()} value)",
    };

    // ---- functions Lua calls ----

    /// <summary>Keeps a delegate handed to native code alive for the state's lifetime.</summary>
    internal CFunction Keep(CFunction function)
    {
        _keepAlive.Add(function);
        return function;
    }

    /// <summary>
    /// Runs the body of a host function called from Lua. Whatever it throws is turned into
    /// (false, message[, nested]) for the Lua wrapper; nothing escapes to native code.
    /// </summary>
    internal int Guarded(IntPtr ptr, Func<KLua, int> body)
    {
        KLua L;
        try
        {
            L = StateOf(ptr);
        }
        catch
        {
            return 0;
        }

        var previous = _current;
        var previousHost = _calling;
        _current = L;
        _calling = this;
        try
        {
            if (Environment.CurrentManagedThreadId != _threadId)
            {
                throw new InvalidOperationException("The Lua state was entered from a thread that does not own it.");
            }

            return body(L);
        }
        catch (Exception e)
        {
            return PushFailure(L, e);
        }
        finally
        {
            _current = previous;
            _calling = previousHost;
        }
    }

    private static int PushFailure(KLua L, Exception e)
    {
        try
        {
            while (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
            {
                e = inner;
            }

            L.SetTop(0);
            L.PushBoolean(false);
            L.PushString(e.Message);
            if (e is LuaScriptException)
            {
                // Already positioned by Lua: raise it as it stands.
                L.PushBoolean(true);
                return 3;
            }

            return 2;
        }
        catch
        {
            return 0;
        }
    }

    private KLua StateOf(IntPtr ptr)
    {
        if (ptr == _mainPtr)
        {
            return _main;
        }

        if (_threads.TryGetValue(ptr, out var known))
        {
            return known;
        }

        if (_threads.Count > 256)
        {
            _threads.Clear();
        }

        var state = KLua.FromIntPtr(ptr);
        state.Encoding = Encoding.UTF8;
        _threads[ptr] = state;
        return state;
    }

    /// <summary>Pushes a host function wrapped by the Lua error check.</summary>
    /// <param name="nargs">Exact argument count the wrapper passes on (missing ones as nil), or -1 for any.</param>
    /// <param name="nres">Exact result count on success (0 or 1), or -1 for any.</param>
    internal void PushWrapped(KLua L, CFunction function, int nargs = -1, int nres = -1)
    {
        L.RawGetInteger(LuaRegistry.Index, _wrapRef);
        L.PushCFunction(function);
        L.PushInteger(nargs);
        L.PushInteger(nres);
        L.Call(3, 1);
    }

    private int PrintFromLua(IntPtr ptr)
    {
        try
        {
            var L = StateOf(ptr);
            var text = L.ToString(1, false) ?? string.Empty;
            PrintSink(text);
        }
        catch
        {
            // Printing never breaks a script.
        }

        return 0;
    }

    private int HelperRef(string name)
    {
        _main.RawGetInteger(LuaRegistry.Index, _helpersRef);
        _main.PushString(name);
        _main.RawGet(-2);
        var r = _main.Ref(LuaRegistry.Index);
        _main.Pop(1);
        return r;
    }

    // ---- references ----

    internal void QueueUnref(int reference) => _pendingUnrefs.Enqueue(reference);

    internal void Unref(int reference)
    {
        if (_disposed)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != _threadId)
        {
            _pendingUnrefs.Enqueue(reference);
            return;
        }

        _main.Unref(LuaRegistry.Index, reference);
    }

    private void DrainUnrefs()
    {
        while (_pendingUnrefs.TryDequeue(out var r))
        {
            _main.Unref(LuaRegistry.Index, r);
        }
    }

    internal bool RawEquals(LuaRef a, LuaRef b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a.IsReleased || b.IsReleased || a.Host != b.Host)
        {
            return false;
        }

        AssertMainThread();
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, a.Reference);
        L.RawGetInteger(LuaRegistry.Index, b.Reference);
        var same = L.RawEqual(-1, -2);
        L.Pop(2);
        return same;
    }

    internal IntPtr PointerOf(LuaRef r)
    {
        if (r.IsReleased || Environment.CurrentManagedThreadId != _threadId || _disposed)
        {
            return IntPtr.Zero;
        }

        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, r.Reference);
        var p = L.ToPointer(-1);
        L.Pop(1);
        return p;
    }

    // ---- tables (raw access: no metamethod can raise from here) ----

    internal object? TableGet(LuaTable table, object key)
    {
        AssertMainThread();
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, table.CheckedReference());
        PushKey(L, key);
        L.RawGet(-2);
        var v = ToObject(L, -1);
        L.Pop(2);
        return v;
    }

    internal void TableSet(LuaTable table, object key, object? value)
    {
        AssertMainThread();
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, table.CheckedReference());
        PushKey(L, key);
        Push(L, value);
        L.RawSet(-3);
        L.Pop(1);
    }

    internal long TableLength(LuaTable table)
    {
        AssertMainThread();
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, table.CheckedReference());
        var n = (long)L.RawLen(-1);
        L.Pop(1);
        return n;
    }

    internal List<KeyValuePair<object, object?>> TableEntries(LuaTable table)
    {
        AssertMainThread();
        var L = _current;
        var list = new List<KeyValuePair<object, object?>>();
        L.RawGetInteger(LuaRegistry.Index, table.CheckedReference());
        var t = L.GetTop();
        L.PushNil();
        while (L.Next(t))
        {
            var k = ToObject(L, -2);
            var v = ToObject(L, -1);
            if (k is not null)
            {
                list.Add(new KeyValuePair<object, object?>(k, v));
            }

            L.Pop(1);
        }

        L.Pop(1);
        return list;
    }

    private void PushKey(KLua L, object key)
    {
        switch (key)
        {
            case int i:
                L.PushInteger(i);
                break;
            case long l:
                L.PushInteger(l);
                break;
            case double d when double.IsNaN(d):
                throw new ArgumentException("NaN cannot be a table key.", nameof(key));
            default:
                Push(L, key);
                break;
        }
    }

    // ---- values: host -> Lua ----

    /// <summary>Pushes a host value: numbers, texts, booleans, held Lua values, byte arrays as Lua strings, objects as handles.</summary>
    internal void Push(KLua L, object? value)
    {
        switch (value)
        {
            case null:
                L.PushNil();
                return;
            case string s:
                L.PushString(s);
                return;
            case bool b:
                L.PushBoolean(b);
                return;
            case int i:
                L.PushInteger(i);
                return;
            case double d:
                L.PushNumber(d);
                return;
            case float f:
                L.PushNumber(f);
                return;
            case long l:
                L.PushInteger(l);
                return;
            case LuaRef r:
                L.RawGetInteger(LuaRegistry.Index, r.CheckedReference());
                return;
            case Enum e:
                L.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case short or byte or sbyte or ushort or uint:
                L.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                if (ul <= long.MaxValue)
                {
                    L.PushInteger((long)ul);
                }
                else
                {
                    L.PushNumber(ul);
                }

                return;
            case decimal m:
                L.PushNumber((double)m);
                return;
            case char c:
                L.PushString(c.ToString());
                return;
            case byte[] bytes:
                L.PushBuffer(bytes);
                return;
            case Delegate del when CallbackOf(del) is { } cb:
                L.RawGetInteger(LuaRegistry.Index, cb.Function.CheckedReference());
                return;
            default:
                PushObject(L, value);
                return;
        }
    }

    private void PushObject(KLua L, object value)
    {
        var isValue = value.GetType().IsValueType;
        if (!isValue && Objects.TryGetId(value, out var existing))
        {
            L.RawGetInteger(LuaRegistry.Index, _identityRef);
            L.RawGetInteger(-1, existing);
            if (L.Type(-1) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }

            L.Pop(2);
        }

        var binding = BindingFor(value.GetType());
        var block = L.NewUserData(8);
        var id = Objects.Add(value, !isValue);
        Marshal.WriteInt32(block, UserDataMagic);
        Marshal.WriteInt32(block, 4, id);
        L.RawGetInteger(LuaRegistry.Index, binding.MetatableRef);
        L.SetMetaTable(-2);
        if (!isValue)
        {
            L.RawGetInteger(LuaRegistry.Index, _identityRef);
            L.PushCopy(-2);
            L.RawSetInteger(-2, id);
            L.Pop(1);
        }
    }

    /// <summary>The id of a host object userdata at the index, or -1.</summary>
    internal static int HandleId(KLua L, int index)
    {
        var p = L.ToUserData(index);
        if (p == IntPtr.Zero || L.Type(index) != LuaType.UserData || L.RawLen(index) < 8)
        {
            return -1;
        }

        return Marshal.ReadInt32(p) == UserDataMagic ? Marshal.ReadInt32(p, 4) : -1;
    }

    private int ReleaseHandleFromLua(IntPtr ptr)
    {
        try
        {
            var L = StateOf(ptr);
            var id = HandleId(L, 1);
            if (id > 0)
            {
                Objects.Release(id);
            }
        }
        catch
        {
            // A finalizer never raises.
        }

        return 0;
    }

    // ---- values: Lua -> host ----

    /// <summary>The Lua value at the index as a host value (integers as long, other numbers as double).</summary>
    internal object? ToObject(KLua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.Boolean:
                return L.ToBoolean(index);
            case LuaType.Number:
                return L.IsInteger(index) ? (object)L.ToInteger(index) : L.ToNumber(index);
            case LuaType.String:
                return L.ToString(index, false);
            case LuaType.Table:
                L.PushCopy(index);
                return new LuaTable(this, L.Ref(LuaRegistry.Index));
            case LuaType.Function:
                L.PushCopy(index);
                return new LuaFunction(this, L.Ref(LuaRegistry.Index));
            case LuaType.UserData:
                var id = HandleId(L, index);
                return id > 0 ? Objects.Get(id) : null;
            default:
                return null;
        }
    }
}
