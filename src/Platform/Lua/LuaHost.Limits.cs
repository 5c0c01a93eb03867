using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Platform.Lua;

/// <summary>
/// What one call from the host into Lua may use: memory (an allocator with a cap) and time (a
/// watchdog). Scripts run with no hook at all; when a call's time or the frame's runs out, the
/// watchdog thread sets a count hook on every Lua thread (lua_sethook is safe to call
/// asynchronously), so the coroutine running at that moment stops at its next instruction. Each
/// limit ends in an ordinary Lua error at the script's line.
/// </summary>
public sealed partial class LuaHost
{
    /// <summary>Default cap on the state's memory: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    private const int LuaTypeThread = 8;
    private const int LuaMaskCount = 1 << 3;

    private readonly LuaAlloc _allocator;
    private readonly LuaWarnFunction _warnings;
    private readonly StringBuilder _warning = new();
    private long _allocated;

    // True while Lua runs with no C# frame above its nearest protected call: only then may an
    // allocation fail, since the memory error then unwinds inside Lua. With C# frames on top an
    // allocation never fails; the host checks large pushes against the cap itself instead.
    private bool _luaOnTop;

    // Every Lua thread of the state (the main one and each coroutine), seen by the allocator as
    // it makes and frees them; the watchdog hooks them all under the lock, and a thread is never
    // freed while the watchdog holds it.
    private readonly object _threadsLock = new();
    private readonly HashSet<IntPtr> _luaThreads = [];
    private long _mainBlockSize;
    private long _threadBlockSize;

    // Read by the watchdog: when the running call started (0: none), its budget and the frame's
    // deadline in stopwatch ticks (0: none), and whether the hooks are set.
    private long _callStart;
    private long _callBudgetTicks = Stopwatch.Frequency * 15;
    private long _frameDeadline;
    private int _fired;
    private int _inFinalizer;
    private long _epochSeen;
    private TimeSpan _timeBudget = TimeSpan.FromSeconds(15);

    private LuaHookFunction? _watchdogHook;
    private IntPtr _watchdogHookPtr;
    private IntPtr _debugHook;
    private int _hookTableRef;
    private int _budgetHookRef;

    /// <summary>
    /// Bytes the Lua state may hold (0: no limit). Past it an allocation made by a script fails
    /// with Lua's ordinary "not enough memory" error, and a host value too large to fit is
    /// refused with the same message.
    /// </summary>
    public long MemoryLimit { get; set; }

    /// <summary>Bytes the state holds now, as its allocator counts them.</summary>
    public long AllocatedBytes => _allocated;

    /// <summary>
    /// Wall-clock time one call from the host into Lua may take, coroutines and host calls it
    /// makes included (zero: unbounded). A call past it stops with "time budget exceeded" at the
    /// script's line. A finalizer gets a budget of its own.
    /// </summary>
    public TimeSpan TimeBudget
    {
        get => _timeBudget;
        set
        {
            _timeBudget = value;
            Volatile.Write(ref _callBudgetTicks, value > TimeSpan.Zero ? (long)(value.TotalSeconds * Stopwatch.Frequency) : 0);
        }
    }

    /// <summary>
    /// Wall-clock time all calls into Lua may take between two <see cref="BeginFrame"/> calls
    /// (zero: unbounded); past it every call into Lua stops until the next frame begins.
    /// </summary>
    public TimeSpan FrameTimeBudget { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Where Lua's warnings go (errors in finalizers among them); the print sink when null.</summary>
    public Action<string>? WarningSink { get; set; }

    /// <summary>Number of Lua threads the state holds now (the main one included).</summary>
    public int LuaThreadCount
    {
        get
        {
            lock (_threadsLock)
            {
                return _luaThreads.Count;
            }
        }
    }

    /// <summary>Starts the frame's clock: the engine calls it once per frame.</summary>
    public void BeginFrame() => Volatile.Write(ref _frameDeadline, FrameTimeBudget > TimeSpan.Zero
        ? Stopwatch.GetTimestamp() + (long)(FrameTimeBudget.TotalSeconds * Stopwatch.Frequency)
        : 0);

    /// <summary>
    /// Whether the frame's budget is spent: host code that runs many script calls in one frame
    /// (frame tasks) stops starting new ones for this frame.
    /// </summary>
    public bool FrameBudgetSpent
    {
        get
        {
            var frame = Volatile.Read(ref _frameDeadline);
            return frame != 0 && Stopwatch.GetTimestamp() > frame;
        }
    }

    /// <summary>
    /// Refuses host work estimated to take longer than the running call (and the frame) has left,
    /// before it starts: host code cannot be stopped once running. Outside a call it does nothing.
    /// </summary>
    public void EnsureTimeLeft(TimeSpan estimate)
    {
        var start = Volatile.Read(ref _callStart);
        if (start == 0)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        var need = (long)(estimate.TotalSeconds * Stopwatch.Frequency);
        var budget = Volatile.Read(ref _callBudgetTicks);
        if (budget > 0 && now + need > start + budget)
        {
            throw new LuaBudgetException("time budget exceeded");
        }

        var frame = Volatile.Read(ref _frameDeadline);
        if (frame != 0 && Volatile.Read(ref _inFinalizer) == 0 && now + need > frame)
        {
            throw new LuaBudgetException("frame time budget exceeded");
        }
    }

    /// <summary>Whether the watchdog has stopped the running call (long host loops poll it).</summary>
    internal bool BudgetFired => Volatile.Read(ref _fired) != 0;

    // After the bootstrap: the debug library's hook dispatcher (read from a thread the bootstrap
    // hooked), its table of Lua hooks, and the Lua function that raises the budget error.
    private void InitWatchdog(int helpersRef)
    {
        _watchdogHook = WatchdogHook;
        _watchdogHookPtr = Marshal.GetFunctionPointerForDelegate(_watchdogHook);
        _budgetHookRef = HelperRef("budget_hook");
        _main.RawGetInteger(LuaRegistry.Index, helpersRef);
        _main.PushString("hook_probe");
        _main.RawGet(-2);
        var probe = _main.ToThread(-1).Handle;
        _debugHook = Native.lua_gethook(probe);
        Native.lua_sethook(probe, IntPtr.Zero, 0, 0);
        _main.Pop(2);
        _main.PushString("_HOOKKEY");
        if (_main.RawGet(LuaRegistry.Index) != LuaType.Table || _debugHook == IntPtr.Zero)
        {
            throw new InvalidOperationException("The Lua runtime's debug hooks are not as expected.");
        }

        _hookTableRef = _main.Ref(LuaRegistry.Index);
        lock (_threadsLock)
        {
            if (!_luaThreads.Contains(_mainPtr) || !_luaThreads.Contains(probe))
            {
                throw new InvalidOperationException("The Lua runtime's thread layout is not as expected.");
            }
        }

        LuaWatchdog.Watch(this);
    }

    // The outermost call from the host starts: the watchdog sees it from now on.
    private void BeginCall()
    {
        var now = Stopwatch.GetTimestamp();
        _epochSeen = 0;
        Volatile.Write(ref _callStart, now);
        if (Volatile.Read(ref _fired) != 0)
        {
            ClearHooks();
        }

        var frame = Volatile.Read(ref _frameDeadline);
        if (frame != 0 && now > frame)
        {
            // The frame is spent: this call stops at its first instruction.
            Fire();
        }
    }

    private void EndCall()
    {
        Volatile.Write(ref _callStart, 0);
        if (Volatile.Read(ref _fired) != 0)
        {
            ClearHooks();
        }
    }

    /// <summary>The watchdog's look at this state (its own thread): hooks every Lua thread once the running call or the frame is past its time.</summary>
    internal void Poll(long now)
    {
        if (Volatile.Read(ref _fired) != 0)
        {
            return;
        }

        var start = Volatile.Read(ref _callStart);
        if (start == 0)
        {
            return;
        }

        var budget = Volatile.Read(ref _callBudgetTicks);
        var frame = Volatile.Read(ref _frameDeadline);
        if ((budget > 0 && now - start > budget) || (frame != 0 && now > frame && Volatile.Read(ref _inFinalizer) == 0))
        {
            Fire();
        }
    }

    private void Fire()
    {
        lock (_threadsLock)
        {
            if (_disposed || Volatile.Read(ref _callStart) == 0)
            {
                return;
            }

            Volatile.Write(ref _fired, 1);
            foreach (var thread in _luaThreads)
            {
                Native.lua_sethook(thread, _watchdogHookPtr, LuaMaskCount, 1);
            }
        }
    }

    private void ClearHooks()
    {
        lock (_threadsLock)
        {
            foreach (var thread in _luaThreads)
            {
                Native.lua_sethook(thread, IntPtr.Zero, 0, 0);
            }

            Volatile.Write(ref _fired, 0);
        }
    }

    // Runs on the thread the watchdog interrupted: a C# hook cannot raise, so it hands the thread
    // to the debug library's dispatcher with the bootstrap's budget_hook, which raises from Lua.
    private void WatchdogHook(IntPtr L, IntPtr ar)
    {
        var wasLuaOnTop = _luaOnTop;
        _luaOnTop = false;
        try
        {
            Native.lua_rawgeti(L, (int)LuaRegistry.Index, _hookTableRef);
            Native.lua_pushthread(L);
            Native.lua_rawgeti(L, (int)LuaRegistry.Index, _budgetHookRef);
            Native.lua_rawset(L, -3);
            Native.lua_settop(L, -2);
            Native.lua_sethook(L, _debugHook, LuaMaskCount, 1);
        }
        catch
        {
            // Nothing may leave a hook; the next instruction tries again.
        }
        finally
        {
            _luaOnTop = wasLuaOnTop;
        }
    }

    // The budget_hook's question (argument: the walk epoch): 0 to go on (the hooks come off),
    // 2 call time spent, 3 frame time spent.
    private int BudgetCheck(IntPtr ptr)
    {
        var code = 0;
        try
        {
            code = Verdict(Native.lua_tointegerx(ptr, 1, IntPtr.Zero));
            if (code == 0)
            {
                ClearHooks();
            }
        }
        catch
        {
            code = 0;
        }

        Native.lua_pushinteger(ptr, code);
        return 1;
    }

    private int Verdict(long epoch)
    {
        var start = Volatile.Read(ref _callStart);
        if (start == 0)
        {
            return 0;
        }

        var now = Stopwatch.GetTimestamp();
        if (epoch != _epochSeen)
        {
            // A host-made walk moved on to its next script function: a budget of its own from here.
            _epochSeen = epoch;
            start = now;
            Volatile.Write(ref _callStart, now);
        }

        var budget = Volatile.Read(ref _callBudgetTicks);
        if (budget > 0 && now - start > budget)
        {
            return 2;
        }

        var frame = Volatile.Read(ref _frameDeadline);
        return frame != 0 && now > frame && Volatile.Read(ref _inFinalizer) == 0 ? 3 : 0;
    }

    // Resumes a finalizer's coroutine (arguments: the coroutine, the dying object, the walk epoch)
    // and returns (true) or (false, error). The finalizer gets a time budget of its own, and the
    // time it takes is not counted against the call it interrupted. The collector may run it while
    // C# frames are on top; its own allocations may still fail, since a memory error inside the
    // coroutine ends in this resume.
    private int ResumeFinalizer(IntPtr ptr)
    {
        var wasLuaOnTop = _luaOnTop;
        _luaOnTop = false;
        var savedStart = Volatile.Read(ref _callStart);
        var savedEpoch = _epochSeen;
        var wasFired = Volatile.Read(ref _fired) != 0;
        var wasInFinalizer = Volatile.Read(ref _inFinalizer);
        if (wasFired)
        {
            ClearHooks();
        }

        var began = Stopwatch.GetTimestamp();
        try
        {
            var L = StateOf(ptr);
            _epochSeen = Native.lua_tointegerx(ptr, 3, IntPtr.Zero);
            Volatile.Write(ref _inFinalizer, 1);
            Volatile.Write(ref _callStart, began);
            var co = L.ToThread(1);
            L.PushCopy(2);
            L.XMove(co, 1);
            _luaOnTop = true;
            var status = co.Resume(L, 1, out var results);
            _luaOnTop = false;
            if (status is LuaStatus.OK or LuaStatus.Yield)
            {
                co.Pop(results);
                L.PushBoolean(true);
                return 1;
            }

            L.PushBoolean(false);
            co.XMove(L, 1);
            return 2;
        }
        catch
        {
            return 0;
        }
        finally
        {
            if (Volatile.Read(ref _fired) != 0)
            {
                ClearHooks();
            }

            var took = Stopwatch.GetTimestamp() - began;
            _epochSeen = savedEpoch;
            Volatile.Write(ref _inFinalizer, wasInFinalizer);
            if (savedStart != 0)
            {
                var frame = Volatile.Read(ref _frameDeadline);
                if (frame != 0 && wasInFinalizer == 0)
                {
                    Volatile.Write(ref _frameDeadline, frame + took);
                }

                Volatile.Write(ref _callStart, savedStart + took);
            }
            else
            {
                Volatile.Write(ref _callStart, 0);
            }

            if (wasFired)
            {
                Fire();
            }

            _luaOnTop = wasLuaOnTop;
        }
    }

    // A finalizer that failed this many times in a row is not run again.
    private int FinalizerDropped(IntPtr ptr)
    {
        try
        {
            var n = Native.lua_tointegerx(ptr, 1, IntPtr.Zero);
            (WarningSink ?? PrintSink)($"Lua warning: a finalizer that failed {n} times in a row is dropped and will not run again");
        }
        catch
        {
            // Reporting never breaks the collector.
        }

        return 0;
    }

    // Bytes a script may still allocate under the cap (the largest integer when there is none).
    private int MemoryRoom(IntPtr ptr)
    {
        Native.lua_pushinteger(ptr, MemoryLimit > 0 ? Math.Max(0, MemoryLimit - _allocated) : long.MaxValue);
        return 1;
    }

    // The C maths behind the 5.3 compatibility functions, so they give the reference
    // interpreter's results bit for bit.
    private static int CompatMath(IntPtr ptr)
    {
        try
        {
            var op = Native.lua_tointegerx(ptr, 1, IntPtr.Zero);
            var x = Native.lua_tonumberx(ptr, 2, IntPtr.Zero);
            var r = op switch
            {
                1 => Math.Cosh(x),
                2 => Math.Sinh(x),
                3 => Math.Tanh(x),
                4 => Math.Log10(x),
                5 => Math.ScaleB(x, unchecked((int)Native.lua_tointegerx(ptr, 3, IntPtr.Zero))),
                _ => double.NaN,
            };
            Native.lua_pushnumber(ptr, r);
            return 1;
        }
        catch
        {
            return 0;
        }
    }

    private GCHandle _self;

    private unsafe void UseDirectAllocator() =>
        Native.lua_setallocf(_main.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, UIntPtr, UIntPtr, IntPtr>)&AllocateDirect, GCHandle.ToIntPtr(_self));

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe IntPtr AllocateDirect(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        if (GCHandle.FromIntPtr(ud).Target is LuaHost host)
        {
            return host.Allocate(ud, ptr, osize, nsize);
        }

        // A state nobody disposed whose host is gone: plain memory, no accounting.
        if (nsize == 0)
        {
            NativeMemory.Free((void*)ptr);
            return IntPtr.Zero;
        }

        return (IntPtr)NativeMemory.Realloc((void*)ptr, nsize);
    }

    private unsafe IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        try
        {
            var newSize = (long)(ulong)nsize;
            var oldSize = ptr == IntPtr.Zero ? 0 : (long)(ulong)osize;
            if (newSize == 0)
            {
                if (ptr != IntPtr.Zero)
                {
                    if (oldSize == _threadBlockSize || oldSize == _mainBlockSize)
                    {
                        // A thread goes: never while the watchdog is hooking it.
                        lock (_threadsLock)
                        {
                            _luaThreads.Remove(ptr + IntPtr.Size);
                            CMemory.Free(ptr);
                        }
                    }
                    else
                    {
                        CMemory.Free(ptr);
                    }

                    _allocated -= oldSize;
                }

                return IntPtr.Zero;
            }

            var growth = newSize - oldSize;
            if (growth > 0 && _luaOnTop && MemoryLimit > 0 && _allocated + growth > MemoryLimit)
            {
                return IntPtr.Zero;
            }

            var p = CMemory.Realloc(ptr, (nuint)newSize);
            if (p != IntPtr.Zero)
            {
                _allocated += growth;
                if (ptr == IntPtr.Zero && (ulong)osize == LuaTypeThread)
                {
                    // A new Lua thread: its state follows the LUA_EXTRASPACE pointer at the block's start.
                    lock (_threadsLock)
                    {
                        if (_mainBlockSize == 0)
                        {
                            _mainBlockSize = newSize;
                        }
                        else
                        {
                            _threadBlockSize = newSize;
                        }

                        _luaThreads.Add(p + IntPtr.Size);
                    }
                }
            }

            return p;
        }
        catch
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>Refuses a host value that would take the state past its memory cap.</summary>
    internal void EnsureRoom(long bytes)
    {
        if (MemoryLimit > 0 && _allocated + bytes > MemoryLimit)
        {
            throw new LuaMemoryException(bytes);
        }
    }

    private void Warn(IntPtr ud, IntPtr message, int toContinue)
    {
        try
        {
            var piece = Marshal.PtrToStringUTF8(message) ?? string.Empty;
            if (_warning.Length == 0 && toContinue == 0 && piece.StartsWith('@'))
            {
                // Control messages ("@on", "@off") are for the stand-alone interpreter.
                return;
            }

            _warning.Append(piece);
            if (toContinue == 0)
            {
                var text = "Lua warning: " + _warning;
                _warning.Clear();
                (WarningSink ?? PrintSink)(text);
            }
        }
        catch
        {
            _warning.Clear();
        }
    }
}

/// <summary>A host value that would take the Lua state past its memory cap.</summary>
public sealed class LuaMemoryException(long bytes)
    : Exception($"not enough memory (a value of {bytes} bytes does not fit under the Lua memory limit)");

/// <summary>Host work refused because the running call or frame has too little time left for it.</summary>
public sealed class LuaBudgetException(string message) : Exception(message);
