using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Platform.Lua;

/// <summary>
/// What one call from the host into Lua may use: memory (an allocator with a cap), instructions
/// and time (a count hook on every thread). Each ends in an ordinary Lua error at the script's line.
/// </summary>
public sealed partial class LuaHost
{
    /// <summary>Default cap on the state's memory: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    /// <summary>Default instructions per call from the host.</summary>
    public const long DefaultInstructionBudget = 200_000_000;

    /// <summary>Instructions between two budget checks.</summary>
    internal const int HookGranularity = 1000;

    private readonly LuaAlloc _allocator;
    private readonly LuaWarnFunction _warnings;
    private readonly StringBuilder _warning = new();
    private long _allocated;

    // True while Lua runs with no C# frame above its nearest protected call: only then may an
    // allocation fail, since the memory error then unwinds inside Lua. With C# frames on top an
    // allocation never fails; the host checks large pushes against the cap itself instead.
    private bool _luaOnTop;

    private long _budgetLeft;
    private long _deadline;
    private long _epoch;
    private long _frameDeadline;

    /// <summary>
    /// Bytes the Lua state may hold (0: no limit). Past it an allocation made by a script fails
    /// with Lua's ordinary "not enough memory" error, and a host value too large to fit is
    /// refused with the same message.
    /// </summary>
    public long MemoryLimit { get; set; }

    /// <summary>Bytes the state holds now, as its allocator counts them.</summary>
    public long AllocatedBytes => _allocated;

    /// <summary>
    /// Instructions one call from the host into Lua may run, coroutines and finalizers included
    /// (0: unbounded). A call past it stops with "instruction budget exceeded" at the script's line.
    /// </summary>
    public long InstructionBudget { get; set; } = DefaultInstructionBudget;

    /// <summary>Wall-clock time one call from the host into Lua may take (zero: unbounded).</summary>
    public TimeSpan TimeBudget { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Wall-clock time all calls into Lua may take between two <see cref="BeginFrame"/> calls
    /// (zero: unbounded); past it every call into Lua stops until the next frame begins.
    /// </summary>
    public TimeSpan FrameTimeBudget { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Where Lua's warnings go (errors in finalizers among them); the print sink when null.</summary>
    public Action<string>? WarningSink { get; set; }

    /// <summary>Starts the frame watchdog's clock: the engine calls it once per frame.</summary>
    public void BeginFrame() => _frameDeadline = FrameTimeBudget > TimeSpan.Zero
        ? Stopwatch.GetTimestamp() + (long)(FrameTimeBudget.TotalSeconds * Stopwatch.Frequency)
        : 0;

    private void StartBudget()
    {
        _budgetLeft = InstructionBudget > 0 ? InstructionBudget : long.MaxValue;
        _deadline = 0;
    }

    // Setting the hook again restarts its count, so where a call's budget runs out depends on that
    // call alone and not on how many instructions ran before it.
    private static void RestartHookCount(IntPtr L)
    {
        var hook = Native.lua_gethook(L);
        if (hook != IntPtr.Zero)
        {
            Native.lua_sethook(L, hook, Native.lua_gethookmask(L), Native.lua_gethookcount(L));
        }
    }

    // Between calls (finalizers that run while the host pushes values) a fresh budget applies.
    private void ResetBudget()
    {
        _budgetLeft = InstructionBudget > 0 ? InstructionBudget : long.MaxValue;
        _deadline = 0;
    }

    // The count hook's check: 0 to go on, 1 instructions spent, 2 call time spent, 3 frame time spent.
    private int BudgetCheck(IntPtr ptr)
    {
        var code = 0;
        try
        {
            var spentMode = Native.lua_toboolean(ptr, 1) != 0;
            var epoch = Native.lua_tointegerx(ptr, 2, IntPtr.Zero);
            if (epoch != _epoch)
            {
                // A host-made walk moved on to its next script function: a budget of its own.
                _epoch = epoch;
                ResetBudget();
            }

            if (!spentMode)
            {
                _budgetLeft -= HookGranularity;
            }

            if (_budgetLeft <= 0)
            {
                code = 1;
            }
            else
            {
                var now = Stopwatch.GetTimestamp();
                if (_deadline == 0)
                {
                    _deadline = TimeBudget > TimeSpan.Zero ? now + (long)(TimeBudget.TotalSeconds * Stopwatch.Frequency) : long.MaxValue;
                }
                else if (now > _deadline)
                {
                    code = 2;
                }

                if (code == 0 && _frameDeadline != 0 && now > _frameDeadline)
                {
                    code = 3;
                }
            }
        }
        catch
        {
            code = 0;
        }

        Native.lua_pushinteger(ptr, code);
        return 1;
    }

    // Resumes a finalizer's coroutine (arguments: the coroutine, the dying object) and returns
    // (true) or (false, error). The collector may run it while C# frames are on top; its own
    // allocations may still fail, since a memory error inside the coroutine ends in this resume.
    private int ResumeFinalizer(IntPtr ptr)
    {
        var wasLuaOnTop = _luaOnTop;
        _luaOnTop = false;
        try
        {
            var L = StateOf(ptr);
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
            _luaOnTop = wasLuaOnTop;
        }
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
                    NativeMemory.Free((void*)ptr);
                    _allocated -= oldSize;
                }

                return IntPtr.Zero;
            }

            var growth = newSize - oldSize;
            if (growth > 0 && _luaOnTop && MemoryLimit > 0 && _allocated + growth > MemoryLimit)
            {
                return IntPtr.Zero;
            }

            var p = (IntPtr)NativeMemory.Realloc((void*)ptr, (nuint)newSize);
            if (p != IntPtr.Zero)
            {
                _allocated += growth;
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
