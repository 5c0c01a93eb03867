using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

public sealed partial class LuaHost
{
    /// <summary>
    /// Worst-case steps (subject length to the power of the pattern's repetitions plus one, times
    /// its length) up to which the standard matcher runs a pattern; past it the counting one does.
    /// </summary>
    internal double PatternCostLimit
    {
        get => _patternCostLimit;
        set
        {
            AssertMainThread();
            _patternCostLimit = value;
            using var set = new LuaFunction(this, HelperRef("set_pattern_limit"));
            set.Call(value);
        }
    }

    private double _patternCostLimit = 2e6;

    private Func<int>? _patternStop;

    // The counting matcher (arguments: subject, pattern, 1-based start, plain, mode). Modes: 0 find
    // (start, end, captures), 1 match (captures or the whole match), 2 and 3 one match of a
    // gsub or gmatch loop (start, end, captures or the whole match; 3 takes '^' as a character).
    // Returns nothing when there is no match.
    private unsafe int PatternMatch(KLua L)
    {
        var s = Native.lua_tolstring(L.Handle, 1, out var sl);
        var p = Native.lua_tolstring(L.Handle, 2, out var pl);
        var init = (int)L.ToInteger(3) - 1;
        var plain = L.ToBoolean(4);
        var mode = (int)L.ToInteger(5);
        if (s == null || p == null || sl > int.MaxValue || pl > int.MaxValue)
        {
            throw new ArgumentException("string expected");
        }

        var stop = _patternStop ??= PatternShouldStop;
        var pStart = 0;
        var anchor = false;
        if (!plain && mode != 3 && pl > 0 && p[0] == '^')
        {
            anchor = true;
            pStart = 1;
        }

        var m = new LuaPattern(s, (int)sl, p, (int)pl, stop);
        L.CheckStack(LuaPattern.MaxCaptures + 4);
        if (plain)
        {
            var at = m.FindPlain(init);
            if (at < 0)
            {
                L.PushBoolean(true);
                L.PushNil();
                return 2;
            }

            L.PushBoolean(true);
            L.PushInteger(at + 1);
            L.PushInteger(at + (long)pl);
            return 3;
        }

        for (var start = init; start <= (int)sl; start++)
        {
            var e = m.Match(start, pStart);
            if (e != -1)
            {
                L.PushBoolean(true);
                var n = 1;
                if (mode != 1)
                {
                    L.PushInteger(start + 1);
                    L.PushInteger(e);
                    n += 2;
                }

                var captures = m.Level == 0 && mode != 0 ? 1 : m.Level;
                for (var i = 0; i < captures; i++)
                {
                    var (isPosition, cs, len) = m.Capture(i, start, e);
                    if (isPosition)
                    {
                        L.PushInteger(cs);
                    }
                    else
                    {
                        Native.lua_pushlstring(L.Handle, s + cs, (nuint)len);
                    }
                }

                return n + captures;
            }

            if (anchor)
            {
                break;
            }
        }

        L.PushBoolean(true);
        L.PushNil();
        return 2;
    }

    // Asked every few thousand steps: a budget code (see BudgetCheck) stops the match with that budget's error.
    private int PatternShouldStop()
    {
        if (Volatile.Read(ref _fired) == 0)
        {
            return 0;
        }

        var code = Verdict(_epochSeen);
        if (code == 0)
        {
            ClearHooks();
        }

        return code;
    }
}
