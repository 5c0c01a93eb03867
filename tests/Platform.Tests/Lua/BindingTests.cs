/*
 * Tests the bridge between LuaHost and C#: how scripts reach registered types, how values,
 * overloads, out parameters, delegates and errors cross over, and how the host looks after its Lua
 * state. Each test gets a fresh LuaHost with the fixture types registered, runs a chunk through
 * DoString or Run, and compares the results or the exact error text. Later tests cover what a
 * long-lived state depends on: use from one thread only, a balanced stack, release of dropped
 * objects and coroutines, and a time budget.
 */
using Platform.Lua;
using Platform.Tests.Lua.Fixtures;

namespace Platform.Tests.Lua;

/// <summary>
/// Counter has static members such as Kept and Greeting that outlive a test, so classes in this
/// collection must not run side by side.
/// </summary>
[Collection("Counter statics")]
public sealed class BindingTests : IDisposable
{
    private readonly LuaHost _lua = new();

    /// <summary>
    /// A registered class is reached in scripts as CS followed by its full name, and an
    /// unregistered name reads as nil. Callback types are listed separately: a Lua function can be
    /// turned into a delegate only if the delegate's type was registered.
    /// </summary>
    public BindingTests()
    {
        _lua.RegisterClass(typeof(Counter));
        _lua.RegisterClass(typeof(Mood));
        _lua.RegisterClass(typeof(Point2));
        _lua.RegisterClass(typeof(Nested.Inner));
        _lua.RegisterClass(typeof(System.Numerics.Vector3));
        _lua.RegisterCallbackType(typeof(Action<int>));
        _lua.RegisterCallbackType(typeof(Action<bool>));
        _lua.RegisterCallbackType(typeof(Action));
        _lua.RegisterCallbackType(typeof(Func<int, int>));
        _lua.RegisterCallbackType(typeof(NamedCallback));
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Returns the first result only. Null means either nil or no result, so tests that need
    /// several results call DoString themselves.
    /// </summary>
    private object? Run(string code) => _lua.DoString(code, "Test") is { Length: > 0 } r ? r[0] : null;

    private const string Cls = "local C = CS.Platform.Tests.Lua.Fixtures.Counter\n";
    private const string V3 = "local V = CS.System.Numerics.Vector3\n";

    /// <summary>
    /// Lua integers arrive as long and floats as double. The length operator counts UTF-8 bytes, so
    /// one Chinese character has length 3.
    /// </summary>
    [Theory]
    [InlineData("return 1 + 2", 3L)]
    [InlineData("return 1.5", 1.5)]
    [InlineData("return 'héllo 你好'", "héllo 你好")]
    [InlineData("return true", true)]
    [InlineData("return nil", null)]
    [InlineData("return #'你'", 3L)]
    public void Returns_values(string code, object? expected) => Assert.Equal(expected, Run(code));

    [Fact]
    public void Errors_carry_chunk_name_and_line()
    {
        // The nil index is on the third line of the chunk, and the chunk name is the second
        // argument of DoString.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local a = 1\nlocal b = nil\nreturn b.x", "Init"));
        Assert.StartsWith("Init:3:", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("Init:3: in main chunk", e.LuaTraceback);
        Assert.Contains("Init:3:", e.ToString());
        // The error is raised two calls deep, and the traceback must show the line of each
        // function on the way.
        var deep = Assert.Throws<LuaScriptException>(() => _lua.DoString("local function inner() error('deep') end\nlocal function outer() inner() end\nouter()", "Trace"));
        Assert.Contains("Trace:1: in", deep.LuaTraceback);
        Assert.Contains("Trace:2: in", deep.LuaTraceback);
        // Compile errors use the same exception type and position format, and a chunk name
        // containing slashes is kept whole.
        var syntax = Assert.Throws<LuaScriptException>(() => _lua.DoString("x = = 1", "UI/Login/Login"));
        Assert.StartsWith("UI/Login/Login:1:", syntax.Message);
    }

    /// <summary>
    /// Enum values reach Lua as integers. 2^53 // 1 is a float in Lua but a whole number, so a long
    /// parameter accepts it. As a table key, an object is found again after Add has changed it. In
    /// the vector case, (1,2,3) - (0,0,1) is (1,2,2); negated and halved it is (-0.5,-1,-1), and
    /// -0.5 * 100 - 1 = -51. The equality case returns two values, of which Run passes on the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(Cls + "local c = C(5); c:Add(2); return c.Value", 7L)]
    [InlineData(Cls + "local c = C(); c.Value = 4; return c:Add(1)", 5L)]
    [InlineData(Cls + "local c = C(); c.Label = 'x'; return c.Label", "x")]
    [InlineData(Cls + "return C().Fixed", 7L)]
    [InlineData(Cls + "return C.Greeting", "hello")]
    [InlineData(Cls + "C.Greeting = 'yo'; local g = C.Greeting; C.Greeting = 'hello'; return g", "yo")]
    [InlineData(Cls + "return C():Over(1)", "int")]
    [InlineData(Cls + "return C():Over(1.5)", "double")]
    [InlineData(Cls + "return C():Over('s')", "string")]
    [InlineData(Cls + "return C():Over(C())", "counter")]
    [InlineData(Cls + "return C():Over(1, 2)", "int,int")]
    [InlineData(Cls + "return C.Sum(1, 2, 3)", 6L)]
    [InlineData(Cls + "return C.Sum()", 0L)]
    [InlineData(Cls + "return C.Optional('A')", "AB")]
    [InlineData(Cls + "return C.Optional('A', 'C')", "AC")]
    [InlineData(Cls + "return C.Flip(CS.Platform.Tests.Lua.Fixtures.Mood.Calm)", 5L)]
    [InlineData(Cls + "local c = C(); c.Mood = CS.Platform.Tests.Lua.Fixtures.Mood.Angry; return c.Mood", 5L)]
    [InlineData(Cls + "return C.Big(2^53 // 1)", 9007199254740992L)]
    [InlineData(Cls + "return C.Half(3)", 1.5)]
    [InlineData(Cls + "return C.Bytes()", "A\0B")]
    [InlineData(Cls + "return C.ByteCount('abc')", 3L)]
    [InlineData(Cls + "return C.CallBack(function(x) return x * 3 end, 4)", 12L)]
    [InlineData(Cls + "local c = C(); return c == c", true)]
    [InlineData(Cls + "local c = C(); local t = { [c] = 1 }; c:Add(1); return t[c]", 1L)]
    [InlineData(Cls + "return C.Describe(1)", "Int64")]
    [InlineData(Cls + "return C.Describe({})", "LuaTable")]
    [InlineData("local p = CS.Platform.Tests.Lua.Fixtures.Point2(3, 4); return p.Length", 5.0)]
    [InlineData("local p = CS.Platform.Tests.Lua.Fixtures.Point2(); p.X = 2; return p.X", 2.0)]
    [InlineData("return CS.Platform.Tests.Lua.Fixtures.Nested.Inner.Depth", 2L)]
    [InlineData(V3 + "local v = V(1, 2, 3) + V(1, 1, 1) * 2 return v.X + v.Y + v.Z", 12.0)]
    [InlineData(V3 + "local v = -(V(1, 2, 3) - V(0, 0, 1)) / 2 return v.X * 100 + v.Z", -51.0)]
    [InlineData(V3 + "return V(1, 2, 3) == V(1, 2, 3), V(1, 2, 3) == V(3, 2, 1)", true)]
    [InlineData(V3 + "return tostring(2 * V(1, 0, 0))", "System.Numerics.Vector3")]
    [InlineData("return CS.Platform.Tests.Lua.Fixtures.NoSuchClass", null)]
    [InlineData(Cls + "local m = C.Many(); return #m .. m[1] .. tostring(m[2])", "3twonil")]
    public void Reaches_registered_members(string code, object? expected) => Assert.Equal(expected, Run(code));

    [Fact]
    public void Out_parameters_are_extra_results()
    {
        // The method's return value comes first and its out values follow in order. A failed parse
        // still yields all three results, with 0 for the number.
        var r = _lua.DoString(Cls + "local a, b, c = C.TryParse('42'); local d, e, f = C.TryParse('x'); return a, b, c, d, e, f", "Test");
        Assert.Equal(new object?[] { true, 42L, null, false, 0L, "not a number: x" }, r);
        var s = _lua.DoString(Cls + "return C.Split('abc')", "Test");
        Assert.Equal(new object?[] { "a", "bc" }, s);
    }

    // Overloads that differ only by an out parameter give it; an empty table where a list of
    // arguments goes is the empty list.
    [Fact]
    public void Out_overloads_and_empty_argument_lists()
    {
        // The out value of Lookup shows up as a second result. For CountArgs an empty table counts
        // as no arguments, while a table holding one empty table counts as one.
        var r = _lua.DoString(Cls + """
            local a, found = C.Lookup('known')
            local b, missing = C.Lookup('other')
            return a, found, b, missing, C.CountArgs('w', {}), C.CountArgs('w'), C.CountArgs('w', {1}), C.CountArgs('w', 1, 2), C.CountArgs('w', {{}})
            """, "Test");
        Assert.Equal(new object?[] { "[known]", true, "[other]", false, 0L, 0L, 1L, 2L, 1L }, r);
    }

    /// <summary>
    /// Messages are compared whole, so any change of wording has to be made here too. Argument
    /// numbers leave out self: the first argument after the colon is #1. 1.5 is refused for its
    /// fraction, and 2^40 is whole but too large for an int, hence the different endings. Calling
    /// with a dot passes 1 as self, which gives the hint about the colon.
    /// </summary>
    [Theory]
    [InlineData(Cls + "C():Add(1.5)", "Test:2: bad argument #1 to 'Platform.Tests.Lua.Fixtures.Counter:Add' (int expected, got number with a fraction)")]
    [InlineData(Cls + "C():Add(2^40)", "Test:2: bad argument #1 to 'Platform.Tests.Lua.Fixtures.Counter:Add' (int expected, got number)")]
    [InlineData(Cls + "C():Add(nil)", "Test:2: bad argument #1 to 'Platform.Tests.Lua.Fixtures.Counter:Add' (int expected, got nil)")]
    [InlineData(Cls + "C():Add()", "Test:2: bad argument #1 to 'Platform.Tests.Lua.Fixtures.Counter:Add' (int expected, got nil)")]
    [InlineData(Cls + "C.Optional()", "Test:2: missing argument to 'Platform.Tests.Lua.Fixtures.Counter.Optional' (it takes at least 1, got 0)")]
    [InlineData(Cls + "C.Optional('a', 'b', 'c')", "Test:2: too many arguments to 'Platform.Tests.Lua.Fixtures.Counter.Optional' (it takes 2, got 3)")]
    [InlineData(Cls + "C().Add(1)", "Test:2: bad self for 'Platform.Tests.Lua.Fixtures.Counter:Add' (Platform.Tests.Lua.Fixtures.Counter expected, got number; call it with ':')")]
    [InlineData(Cls + "C.Add(1)", "Test:2: 'Add' is not a static member of Platform.Tests.Lua.Fixtures.Counter")]
    [InlineData(Cls + "C():Over(true)", "Test:2: no overload of 'Platform.Tests.Lua.Fixtures.Counter:Over' takes (boolean)")]
    [InlineData(Cls + "C.Throw('boom')", "Test:2: boom")]
    [InlineData(Cls + "local x = C().Nope", "Test:2: 'Nope' is not a member of Platform.Tests.Lua.Fixtures.Counter")]
    [InlineData(Cls + "C().Fixed = 1", "Test:2: 'Fixed' is not a writable member of Platform.Tests.Lua.Fixtures.Counter")]
    [InlineData(Cls + "C.Nope = 1", "Test:2: 'Nope' is not a writable static member of Platform.Tests.Lua.Fixtures.Counter")]
    [InlineData(Cls + "C.CallBack(function(x) error('inner') end, 1)", "Test:2: inner")]
    [InlineData(Cls + "C.Describe(C.Secret()).x = 1", "Test:2: attempt to index a string value")]
    public void Script_mistakes_raise_positioned_errors(string code, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "Test"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Events_and_delegate_properties_take_Lua_functions()
    {
        // The counter starts at 0, so the handler sees the totals 1 and 3. It is removed before
        // the third Add. Removal works only if the same Lua function leads to a delegate equal to
        // the one that was added.
        var r = _lua.DoString(Cls + """
            local c = C()
            local seen = {}
            local function h(v) seen[#seen + 1] = v end
            c:add_Changed(h)
            c:Add(1)
            c:Add(2)
            c:remove_Changed(h)
            c:Add(3)
            local flag
            c.OnFlag = function(b) flag = b end
            return #seen, seen[1], seen[2], c, function(b) flag = b end
            """, "Test");
        Assert.Equal(2L, r[0]);
        Assert.Equal(1L, r[1]);
        Assert.Equal(3L, r[2]);
        var c = Assert.IsType<Counter>(r[3]);
        // The delegate is called from C# after the chunk has ended, so it must not depend on a
        // script still running.
        c.OnFlag!(true);

        var pinged = _lua.DoString(Cls + "local n = 0; C.add_Pinged(function() n = n + 1 end); C.Ping(); C.Ping(); return n", "Test");
        Assert.Equal(2L, pinged[0]);

        var named = _lua.DoString(Cls + "local got; C.Named(function(name, count) got = name .. count end); return got", "Test");
        Assert.Equal("n2", named[0]);
    }

    [Fact]
    public void Host_keeps_Lua_callbacks_alive_and_can_hold_tables()
    {
        // After this line nothing in Lua refers to the function; only the delegate in Counter.Kept
        // keeps it and its captured k alive. If that link were weak, the collections below would
        // free it and CallKept could not return 5 + 10.
        _lua.DoString(Cls + "local k = 10; C.Kept = function(x) return x + k end", "Test");
        for (var i = 0; i < 3; i++)
        {
            _lua.FullCollect();
        }

        Assert.Equal(15, Counter.CallKept(5));

        var t = Assert.IsType<LuaTable>(Run("return { a = 1, 'first', f = function(self, x) return self.a + x end }"));
        Assert.Equal(1L, t["a"]);
        Assert.Equal("first", t[1]);
        t["b"] = "two";
        // A function taken from a table is not bound to it, so the table is passed as self: 1 + 10
        // = 11.
        Assert.Equal(new object?[] { 11L }, t.GetFunction("f")!.Call(t, 10));
        Assert.Null(t.GetFunction("a"));
        // Counts a, the positional entry, f, and the b added from C#.
        Assert.Equal(4, t.Entries().Count);
        _lua.SetGlobal("held", t);
        Assert.Equal("two", Run("return held.b"));
        t.Dispose();
        // A LuaTable is a handle that its holder disposes; using it afterwards throws instead of
        // reading a stale reference.
        Assert.Throws<ObjectDisposedException>(() => t["a"]);
    }

    [Fact]
    public void Lua_errors_in_callbacks_reach_the_host_as_exceptions()
    {
        // The error starts in Lua, crosses the delegate and reaches the C# caller with its Lua
        // position intact. The next call shows that the failure left the callback usable.
        _lua.DoString(Cls + "C.Kept = function(x) if x < 0 then error('negative') end return x end", "Cb");
        var e = Assert.Throws<LuaScriptException>(() => Counter.CallKept(-1));
        Assert.Equal("Cb:2: negative", e.Message);
        Assert.Equal(3, Counter.CallKept(3));
    }

    [Fact]
    public void Only_the_owner_thread_may_use_the_state()
    {
        _lua.DoString(Cls + "C.Kept = function(x) return x end", "Test");
        Exception? seen = null;
        // The exception is caught inside the thread, since an unhandled one would end the process.
        // Join makes sure the result is set before it is checked.
        var t = new Thread(() =>
        {
            try
            {
                _lua.DoString("return 1", "Other");
            }
            catch (Exception e)
            {
                seen = e;
            }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);

        Exception? cbError = null;
        // A delegate made from a Lua function is another way into the state, so it has to check
        // the thread as DoString does.
        var t2 = new Thread(() =>
        {
            try
            {
                Counter.CallKept(1);
            }
            catch (Exception e)
            {
                cbError = e;
            }
        });
        t2.Start();
        t2.Join();
        Assert.IsType<InvalidOperationException>(cbError);
    }

    [Fact]
    public void Functions_not_of_a_listed_callback_type_are_refused()
    {
        // The constructor does not register Func<string>, so the conversion is refused when the
        // delegate is created, not when it is first called.
        var e = Assert.Throws<ArgumentException>(() => _lua.CreateCallback(typeof(Func<string>), _lua.Load("return 1", "x")));
        Assert.Contains("not a callback type", e.Message);
    }

    [Fact]
    public void Nothing_is_left_on_the_Lua_stack()
    {
        // Each host operation must take off the Lua stack what it put there, on its error paths
        // too. The calls below mix table access, plain calls, runtime errors, a syntax error and
        // an error caught by pcall; one leftover value from any of them makes the final top differ
        // from 0.
        var t = _lua.NewTable();
        t["x"] = 1;
        _ = t["x"];
        _ = t.Entries();
        _ = t.Length;
        _lua.SetGlobal("g", t);
        _ = _lua.GetGlobal("g");
        var f = _lua.Load("return ...", "echo");
        Assert.Equal(new object?[] { 1L, "a" }, f.Call(1, "a"));
        _lua.Invoke(f, 1, 2);
        Assert.Throws<LuaScriptException>(() => _lua.DoString("error('x')", "e"));
        Assert.Throws<LuaScriptException>(() => _lua.Invoke(_lua.Load("error('y')", "e"), 1, 2));
        Assert.Throws<LuaScriptException>(() => _lua.DoString("x = = 1", "e"));
        Run(Cls + "local c = C(1); c:Add(1); pcall(c.Add, c, 'x'); return C.TryParse('5')");
        // Compares two separately obtained handles, so equality must follow the Lua table they
        // refer to.
        Assert.Equal(t, _lua.GetGlobal("g"));
        Assert.Equal(0, _lua.State.GetTop());
    }

    [Fact]
    public void Coroutines_can_call_the_host()
    {
        // Host calls inside a coroutine run on that coroutine's own Lua thread, not the main one.
        // The first resume yields 1 + 1 = 2, the second returns 2 + 10 = 12, and the sum is 14.
        var r = Run(Cls + """
            local co = coroutine.wrap(function()
              local c = C(1)
              coroutine.yield(c:Add(1))
              return c:Add(10)
            end)
            return co() + co()
            """);
        Assert.Equal(14L, r);
    }

    [Fact]
    public void Many_coroutines_calling_the_host_leave_the_state_sound()
    {
        // Each round finishes 500 coroutines that called the host, then collects on the .NET side
        // and on the Lua side. A wrapper still tied to a freed Lua thread would show up in a later
        // round or in the last check.
        for (var round = 0; round < 3; round++)
        {
            Run(Cls + "for i = 1, 500 do local co = coroutine.wrap(function() local c = C(i); coroutine.yield(c:Add(1)); return c:Add(2) end); co(); co() end");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _lua.FullCollect();
        }

        Assert.Equal(6L, Run(Cls + "local co = coroutine.wrap(function() return C(4):Add(2) end) return co()"));
    }

    [Fact]
    public void Host_objects_are_released_when_Lua_drops_them()
    {
        Run(Cls + "for i = 1, 1000 do local c = C(i) end");
        // Lua frees an object that has a finaliser only in a cycle after the finaliser ran, so one
        // collection may not be enough. The limit of 10 allows for a few handles that are still in
        // use.
        _lua.FullCollect();
        _lua.FullCollect();
        Assert.True(_lua.LiveObjectHandles < 10, $"{_lua.LiveObjectHandles} handles still live");
    }

    [Fact]
    public void Time_budget_stops_runaway_scripts_and_the_state_stays_usable()
    {
        _lua.TimeBudget = TimeSpan.FromMilliseconds(100);
        // The loop is on the second line, and the error must name the line where the script was
        // stopped.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local n = 0\nwhile true do n = n + 1 end", "Runaway"));
        Assert.Equal("Runaway:2: time budget exceeded", e.Message);
        // The budget applies to each run afresh: a short script works right after one that used up
        // its time.
        Assert.Equal(5050L, Run("local s = 0 for i = 1, 100 do s = s + i end return s"));
        // The inner pcall would catch an ordinary error and the outer loop would start it again.
        // The stop therefore has to get past pcall to end the script.
        var caught = Assert.Throws<LuaScriptException>(() => _lua.DoString("while true do pcall(function() while true do end end) end", "Stubborn"));
        Assert.Equal("Stubborn:1: time budget exceeded", caught.Message);
        Assert.Equal(1L, Run("return 1"));
        // Zero switches the limit off; it does not mean that no time is allowed.
        _lua.TimeBudget = TimeSpan.Zero;
        Assert.Equal(true, Run("local n = 0 for i = 1, 300000 do n = n + 1 end return n == 300000"));
    }

    // The watchdog hooks every thread the state holds; one the collector freed must be gone from that list.
    [Fact]
    public void Dead_coroutines_leave_the_list_of_threads_the_watchdog_hooks()
    {
        var before = _lua.LuaThreadCount;
        // Each coroutine is resumed once and stays suspended at its yield, so it leaves the list
        // by being collected, not by finishing.
        Run("for i = 1, 10000 do local co = coroutine.wrap(function() coroutine.yield() end) co() end");
        _lua.FullCollect();
        _lua.FullCollect();
        // The main thread always remains, hence at least 1. The margin of 2 is tiny beside the
        // 10000 created, so a list that kept dead threads would fail clearly.
        Assert.InRange(_lua.LuaThreadCount, 1, before + 2);
    }
}
