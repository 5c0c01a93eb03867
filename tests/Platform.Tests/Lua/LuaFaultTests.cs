/*
 * Drives a LuaHost through failing scripts and checks the error that reaches the caller, the
 * values that cross between Lua and C#, and that the state still runs code afterwards. The
 * constructor wires up the print sink, the registered types and two functions, echo and call, by
 * which scripts send values or control through the host. Run executes code under the chunk name
 * Fault, which is why messages expected from it start with that word. Tests that need limits set
 * them on the host before running. Counter's statics are shared, so the class joins a test
 * collection, whose members do not run in parallel with one another.
 */
using Platform.Lua;
using Platform.Tests.Lua.Fixtures;

namespace Platform.Tests.Lua;

/// <summary>Faults a game author or a hostile update script ran into; each case failed before its fix.</summary>
[Collection("Counter statics")]
public sealed class LuaFaultTests : IDisposable
{
    private readonly LuaHost _lua = new();
    private readonly List<string> _printed = [];

    public LuaFaultTests()
    {
        _lua.PrintSink = _printed.Add;
        _lua.RegisterClass(typeof(Counter));
        _lua.RegisterClass(typeof(System.Numerics.Vector3));
        _lua.RegisterCallbackType(typeof(Func<int, int>));
        _lua.RegisterFunction("echo", args => args);
        // Re-enters Lua from inside a host function, so an error in the callee has to travel
        // through C# before an outer pcall sees it. The first argument must be a Lua function.
        _lua.RegisterFunction("call", args => ((LuaFunction)args[0]!).Call());
    }

    public void Dispose() => _lua.Dispose();

    private const string C = "local C = CS.Platform.Tests.Lua.Fixtures.Counter\n";

    private object?[] Run(string code) => _lua.DoString(code, "Fault");

    // An error object raised inside a Lua function the host calls reaches the outer pcall as
    // the same value: through a callback, a registered function, and a coroutine.
    [Theory]
    [InlineData("local function raise() error(E, 0) end local ok, e = pcall(C.CallBack, function() raise() end, 1) return ok, e == E")]
    [InlineData("local ok, e = pcall(call, function() error(E, 0) end) return ok, e == E")]
    [InlineData("local co = coroutine.create(function() return C.CallBack(function() error(E, 0) end, 1) end) local ok, e = coroutine.resume(co) return ok, e == E")]
    [InlineData("local ok, e = pcall(call, function() return call(function() error(E, 0) end) end) return ok, e == E")]
    public void Error_objects_cross_host_calls_unchanged(string body)
    {
        // The set holds what is easily lost on the way: nil and false, a table whose identity
        // matters, and a string, which error leaves without a position because the scripts pass
        // level 0.
        foreach (var value in new[] { "{code = 7}", "setmetatable({}, {__tostring = function() return 'T' end})", "42", "false", "nil", "'text'" })
        {
            var r = Run($"E = {value}\n" + C + body);
            Assert.True(r is [false, true], value);
        }
    }

    [Fact]
    public void Values_the_host_cannot_read_pass_through_intact()
    {
        // The string has six bytes, ff, fe, 00 and abc, so a length of 6 rules out both a cut at
        // the zero and a re-encoding. A coroutine has no plain C# counterpart here and arrives as
        // a LuaValue.
        var r = Run(C + """
            local co = coroutine.create(function() end)
            local s = '\xff\xfe\0abc'
            local back = echo(s)
            return echo(co) == co, echo(C) == C, #back, back == s, C.ByteCount(s), C.Describe(co)
            """);
        Assert.Equal(new object?[] { true, true, 6L, true, 6L, nameof(LuaValue) }, r);

        // Where the host takes text, invalid bytes read as U+FFFD; print shows them as \xNN.
        Assert.Equal("\uFFFDB", Run(C + "return C.Optional('\\xff')")[0]);
        Run("print('a\\xffb', 1, nil)");
        Assert.Equal("a\\xFFb\t1\tnil", Assert.Single(_printed));
    }

    [Fact]
    public void Memory_is_capped_and_running_out_is_an_ordinary_error()
    {
        using var lua = new LuaHost(memoryLimit: 64 << 20);
        lua.RegisterClass(typeof(Counter));
        // Three ways past the limit of 67,108,864 bytes: a single request for 2^30 bytes, repeated
        // three times; a table filled with strings of about 1 KiB until allocation fails; and a
        // host string of 80 << 20, or 83,886,080, characters. keep is cleared before the last
        // step, so that its refusal is due to its own size.
        var r = lua.DoString(C + """
            local results = {}
            for i = 1, 3 do results[i] = select(2, pcall(string.rep, 'c', 2^30)) end
            local keep, ok, e = {}, true, nil
            ok, e = pcall(function() for i = 1, 1e9 do keep[i] = ('y'):rep(1024) .. i end end)
            local filled = #keep
            keep = nil
            local big_ok, big = pcall(C.Large, 80 << 20)
            return results[1], results[3], ok, e, filled > 1000, big_ok, big
            """, "Cap");
        Assert.Equal("not enough memory", r[0]);
        Assert.Equal("not enough memory", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal("not enough memory", r[3]);
        Assert.Equal(true, r[4]);
        Assert.Equal(false, r[5]);
        Assert.Contains("not enough memory", (string)r[6]!);
        // Garbage counts as allocated until it is collected, so the drop below 16 MiB can be
        // asserted just after a full collection.
        lua.FullCollect();
        Assert.True(lua.AllocatedBytes < 16 << 20);
        Assert.Equal(3L, lua.DoString("return 1 + 2", "After")[0]);
    }

    /// <summary>
    /// The scripts try to outlive their budget by plain looping, by catching the error in pcall and
    /// going on, or by spreading the work over coroutines that are short by themselves. DoString
    /// can end with the error only if the time is counted for the whole host call, not anew for a
    /// pcall or a coroutine.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("for i = 1, 1e6 do pcall(coroutine.wrap(function() for j = 1, 1000 do end end)) end")]
    [InlineData("local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end")]
    [InlineData("local t = {} for i = 1, 1e6 do pcall(coroutine.resume, coroutine.create(function() for j = 1, 1000 do end end)) end")]
    public void One_time_budget_holds_per_call_from_the_host(string code)
    {
        _lua.TimeBudget = TimeSpan.FromMilliseconds(150);
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "Loop"));
        // An error leaving coroutine.wrap gets the caller's position prefixed, as standard Lua does.
        Assert.Matches("^(Loop:1: )+time budget exceeded$", e.Message);
        Assert.Equal(3L, Run("return 1 + 2")[0]);
    }

    [Fact]
    public void A_budget_spent_in_one_call_leaves_the_next_call_its_own()
    {
        _lua.TimeBudget = TimeSpan.FromMilliseconds(300);
        var f = _lua.Load("local n = 0 for i = 1, 1e6 do n = n + i end return n", "Half");
        for (var i = 0; i < 5; i++)
        {
            // The sum of 1 to 1,000,000 is 1,000,000 × 1,000,001 / 2. It comes back as a whole
            // number because the loop's start and step are integers, even though 1e6 is a float.
            Assert.Equal(500000500000L, f.CallFirst());
        }

        // A coroutine made in one call and resumed in a later one is budgeted there too.
        Run("CO = coroutine.wrap(function() while true do end end)");
        var e = Assert.Throws<LuaScriptException>(() => Run("CO()"));
        Assert.Contains("time budget exceeded", e.Message);
    }

    [Fact]
    public void Time_and_frame_watchdogs_stop_a_runaway_call()
    {
        _lua.TimeBudget = TimeSpan.FromMilliseconds(100);
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local x = 0\nwhile true do x = x + 1 end", "Spin"));
        Assert.Equal("Spin:2: time budget exceeded", e.Message);

        // Many short calls that together overrun the frame: stopped until the next frame begins.
        _lua.TimeBudget = TimeSpan.FromSeconds(10);
        // The call budget of ten seconds is out of reach, which leaves the frame budget to act. A
        // slice sleeps about 20 ms, so some five of them use up the 100 ms; the limit of 50 ends
        // the loop if nothing ever stops it.
        _lua.FrameTimeBudget = TimeSpan.FromMilliseconds(100);
        _lua.BeginFrame();
        _lua.RegisterFunction("wait", a => { Thread.Sleep(20); return []; });
        var slice = _lua.Load("wait() for i = 1, 10000 do end", "Slice");
        var stopped = false;
        for (var i = 0; i < 50 && !stopped; i++)
        {
            try
            {
                slice.Call();
            }
            catch (LuaScriptException ex)
            {
                Assert.Contains("frame time budget exceeded", ex.Message);
                stopped = true;
            }
        }

        Assert.True(stopped);
        _lua.BeginFrame();
        slice.Call();
    }

    // Work inside C functions, which no hook can interrupt, is sliced or refused: each stops at
    // the call's budget at the script's line, and the state goes on.
    [Theory]
    [InlineData("table.move({}, 1, 2^40, 1, {})")]
    [InlineData("local t = {} table.move(t, 1, 2^40, 2)")]
    [InlineData("local t = {} for i = 1, 70000 do t[i] = '' end while true do table.concat(t) end")]
    [InlineData("local t = setmetatable({}, {__index = function() return '' end}) table.concat(t, '', 1, 2^40)")]
    [InlineData("local t = {} for i = 1, 1e6 do t[i] = 'x' end while true do string.rep('', 2^40) table.concat(t, '', 1, #t) end")]
    public void C_functions_stop_at_the_budget(string code)
    {
        _lua.TimeBudget = TimeSpan.FromMilliseconds(200);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "Slow"));
        Assert.Equal("Slow:1: time budget exceeded", e.Message);
        // The bound is 50 times the 200 ms budget: loose enough for a busy machine, yet far below
        // the time 2^40 steps would take.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"stopped after {clock.Elapsed}");
        Assert.Equal(3L, Run("return 1 + 2")[0]);
    }

    [Fact]
    public void Sliced_C_functions_give_the_standard_results()
    {
        // Moving a onto itself one place up must copy from the end: the last element lands at
        // 200001 as 200000, where a forward copy would spread a[1] over the table. joined is
        // 150000 digits plus 149999 commas, 299999 characters, and the join from index 149999
        // gives the digits 9 and 0.
        var r = Run("""
            local a = {} for i = 1, 200000 do a[i] = i end
            local b = table.move(a, 1, 200000, 3, {})
            table.move(a, 1, 200000, 2)
            local c = {} table.move({1, 2, 3}, 1, 3, 1, c)
            local s = {} for i = 1, 150000 do s[i] = i % 10 end
            local joined = table.concat(s, ',')
            return b[3], b[200002], #b, a[1], a[2], a[200001], #c,
              #joined, joined:sub(1, 7), table.concat(s, '', 149999), table.concat({}, 'x', 1, 0),
              string.rep('', 2^40), string.rep('', 2^40, ''), string.rep('ab', 3, ','), select(2, pcall(string.rep, 'x', 2^40))
            """);
        Assert.Equal(new object?[] { 1L, 200000L, 200002L, 1L, 1L, 200000L, 3L, 299999L, "1,2,3,4", "90", "", "", "", "ab,ab,ab", "not enough memory" }, r);
        var e = Assert.Throws<LuaScriptException>(() => Run("local t = {} for i = 1, 70000 do t[i] = 'x' end t[69999] = {} local r = table.concat(t) return r"));
        Assert.Equal("Fault:1: invalid value (table) at index 69999 in table for 'concat'", e.Message);
    }

    [Fact]
    public void A_looping_finalizer_is_stopped_and_logged()
    {
        var warnings = new List<string>();
        _lua.WarningSink = warnings.Add;
        _lua.TimeBudget = TimeSpan.FromMilliseconds(100);
        // Lua marks an object for finalization when its metatable is set, provided __gc is already
        // there. The true in the second case does that, and the function put in later is what
        // runs, so both objects call a looping finalizer.
        Run("""
            setmetatable({}, {__gc = function() while true do end end})
            local mt = {__gc = true}
            local keep = setmetatable({}, mt)
            mt.__gc = function() while true do end end
            """);
        _lua.FullCollect();
        _lua.FullCollect();
        // Exactly two, one for each object: a finalizer cut off once must not be run again by the
        // second collection.
        Assert.True(2 == warnings.Count(w => w.Contains("time budget exceeded")), string.Join(" | ", warnings));
        Assert.Equal(3L, Run("return 1 + 2")[0]);
    }

    [Fact]
    public void Scripts_keep_their_own_globals_and_the_usual_idioms()
    {
        Run("counter = 1 function bump() counter = counter + 1 return counter end");
        var r = Run("""
            table.unpack = table.unpack or unpack
            unpack = unpack or table.unpack
            local seen, n = {}, 0
            for k in pairs(_G) do seen[k] = true end
            for _ in pairs(string) do n = n + 1 end
            return bump(), load("return counter")(), seen.print and seen.counter and seen.CS, n > 10,
              rawget(_G, 'print') == print, unpack({7}), ('abc'):upper(), getmetatable(_G)
            """);
        Assert.Equal(new object?[] { 2L, 2L, true, true, true, 7L, "ABC", null }, r);

        // A strict-mode metatable on the global table applies to the names neither set nor shared.
        var strict = Run("""
            local declared = 0
            local mt = {
              __index = function(_, k) error("undefined global " .. k, 2) end,
              __newindex = function(t, k, v) rawset(t, k, v) declared = declared + 1 end,
            }
            setmetatable(_G, mt)
            fresh = 1
            local ok, e = pcall(function() return missing end)
            return getmetatable(_G) == mt, e, type(print), fresh, declared
            """);
        Assert.Equal(new object?[] { true, "Fault:8: undefined global missing", "function", 1L, 1L }, strict);
    }

    [Fact]
    public void Class_objects_cannot_be_tampered_with_for_other_scripts()
    {
        foreach (var attack in new[]
        {
            "rawset(CS.Platform.Tests.Lua.Fixtures.Counter, 'Ping', print)",
            "CS.Platform.Tests.Lua.Fixtures.Counter.Ping = print",
            "rawset(CS, 'Platform', {})",
            "CS.Platform = {}",
            "rawset(CS.Platform.Tests, 'Lua', {})",
            "CS.Platform.Tests.Lua.Fixtures.Extra = 1",
            "setmetatable(CS.Platform.Tests.Lua.Fixtures.Counter, {})",
        })
        {
            Assert.Throws<LuaScriptException>(() => Run(attack));
        }

        Counter.Greeting = "hello";
        object?[] r;
        try
        {
            r = Run(C + "C.Greeting = 'hi' return type(C.Ping), C.Greeting, CS.Platform.Tests.Lua.Fixtures.Missing, tostring(C), tostring(C())");
        }
        finally
        {
            Counter.Greeting = "hello";
        }

        Assert.Equal(new object?[] { "function", "hi", null, "Platform.Tests.Lua.Fixtures.Counter", "Platform.Tests.Lua.Fixtures.Counter" }, r);
        Assert.Equal("host object", Run(C + "return tostring(C.Secret())")[0]);
    }

    [Theory]
    [InlineData(65536, 16385)]
    [InlineData(16385, 1)]
    [InlineData(0, 5)]
    public void Texture_sizes_past_the_cap_are_refused_before_any_arithmetic(int width, int height)
    {
        // The sides are checked one by one: 16385 is refused even beside a height of 1, and so is
        // a width of 0. The failed Reinitialize must leave the width at 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Platform.Engine.Texture2D(width, height));
        var t = new Platform.Engine.Texture2D(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Reinitialize(width, height));
        Assert.Equal(2, t.Width);
    }

    [Theory]
    [InlineData(C + "local c = C() c.Items[0] = 9")]
    [InlineData(C + "C.Names[0] = 'z'")]
    [InlineData("return CS.System.Numerics.Vector3.LoadUnsafe(1.5)")]
    public void Host_memory_and_collections_are_out_of_reach(string code)
    {
        Assert.Throws<LuaScriptException>(() => Run(code));
        // Reading stays possible, with the host's zero-based index. Names is shared by the
        // process, so its "a" also shows that the write did not land.
        Assert.Equal(new object?[] { 1L, "a" }, Run(C + "return C().Items[0], C.Names[0]"));
    }
}
