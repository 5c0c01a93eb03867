/*
 * Drives LuaBehaviour with small Lua packages and checks which callbacks reach a script's table,
 * in what order, and what happens when a script fails. A test writes a package, creates a
 * behaviour by its path, steps the engine, then reads what the script left in globals or in the
 * behaviour's CacheTable. The globals live in the Lua state of the fixture, and xUnit builds a new
 * class instance for each test, so nothing recorded carries over. The package has to exist before
 * the behaviour is created, because creation already loads the script and runs Awake. The second
 * class uses a fixture with a time budget to check that endless Lua loops are cut off.
 */
using Platform.Engine;
using Platform.Lua;
using Quillon;

namespace Host.Tests.Scripting;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Records every call as "Name:arg" into the global list "calls", checking T and B.
    private const string Recorder = """
        calls = calls or {}
        local M = {}
        local function rec(name)
          return function(t, b, ...)
            assert(t == M, name .. ': first argument is not the table')
            assert(b == M.this, name .. ': second argument is not the behaviour')
            local extra = select('#', ...) > 0 and (':' .. tostring((...))) or ''
            calls[#calls + 1] = name .. extra
          end
        end
        for _, n in ipairs({ 'Awake', 'Start', 'Update', 'LateUpdate', 'OnDestroy', 'OnApplicationFocus', 'OnApplicationPause' }) do
          M[n] = rec(n)
        end
        function M.Foo(t, a, b) return a + b, 'two' end
        M.NotAFunction = 5
        return M
        """;

    /// <summary>
    /// Gives an empty list while the global is still missing, so a test can call it before a script
    /// has recorded anything. Lua lists count from 1, which is why the range does too.
    /// </summary>
    private List<string> Calls()
    {
        var t = _f.Module.ENV.GetGlobal("calls") as LuaTable;
        return t is null ? [] : [.. Enumerable.Range(1, (int)t.Length).Select(i => (string)t[i]!)];
    }

    [Fact]
    public void Lifecycle_callbacks_are_forwarded_with_table_and_behaviour()
    {
        _f.Package("Rec", Recorder);
        var node = new Node("n");
        // Create loads the script and runs Awake before it returns, so Awake is recorded before
        // any frame. Start waits for the first step.
        var b = LuaBehaviour.Create(node, "Rec");
        Assert.Equal(["Awake"], Calls());
        Assert.Same(b, b.CacheTable!["this"]);
        _f.Engine.Step();
        _f.Engine.Engine.SetFocus(false);
        _f.Engine.Engine.SetPaused(true);
        _f.Engine.Engine.DestroyImmediate(node);
        // The recorder appends the first argument after the table and the behaviour, so
        // SetFocus(false) shows as ":false" and SetPaused(true) as ":true". Callbacks without such
        // an argument leave the bare name.
        Assert.Equal(["Awake", "Start", "Update", "LateUpdate", "OnApplicationFocus:false", "OnApplicationPause:true", "OnDestroy"], Calls());
        Assert.Empty(_f.Engine.Errors);
        Assert.True(_f.Engine.Logged(" 00000000000000000000 awake 0000000000000000000"));
        Assert.True(_f.Engine.Logged(" 00000000000000000000 Init 0000000000000000000"));
        Assert.True(_f.Engine.Logged("callback luaOnApplicationPause"));
        // Destruction drops the table. The extra step below must then add nothing: the count stays
        // at the seven calls listed above.
        Assert.Null(b.CacheTable);
        _f.Engine.Step();
        Assert.Equal(7, Calls().Count);
    }

    [Fact]
    public void Create_reuses_a_behaviour_with_the_same_path()
    {
        _f.Package("Rec", Recorder);
        _f.Package("Other", "runs = (runs or 0) + 1\nreturn {}");
        var node = new Node("n");
        var a = LuaBehaviour.Create(node, "Rec");
        // The path is the key: asking the same node for "Rec" again hands back the existing
        // behaviour, and the unchanged call list shows that Awake did not run twice.
        Assert.Same(a, node.AddLuaComponent("Rec"));
        Assert.Equal(["Awake"], Calls());
        var other = LuaBehaviour.Create(node, "Other");
        Assert.NotSame(a, other);
        Assert.NotEqual(a.CacheTable, other.CacheTable);
        Assert.Equal(1L, _f.Module.ENV.GetGlobal("runs"));
    }

    [Fact]
    public void Two_behaviours_of_one_script_get_their_own_tables()
    {
        _f.Package("Rec", Recorder);
        var a = LuaBehaviour.Create(new Node("a"), "Rec");
        var b = LuaBehaviour.Create(new Node("b"), "Rec");
        // The behaviour is stored in its table under "this". With one table for both, the second
        // Create would overwrite the first one's entry, and the recorder's check of its second
        // argument would fail for a.
        Assert.NotEqual(a.CacheTable, b.CacheTable);
        Assert.Same(a, a.CacheTable!["this"]);
        Assert.Same(b, b.CacheTable!["this"]);
    }

    [Fact]
    public void CallLuaFunction_returns_results_or_nothing()
    {
        _f.Package("Rec", Recorder);
        var b = LuaBehaviour.Create(new Node("n"), "Rec");
        // The caller passes the table itself, as nothing is put in front of the arguments: t is
        // CacheTable, a is 2 and b is 3. Lua integers come back as long, hence 5L.
        Assert.Equal(new object?[] { 5L, "two" }, b.CallLuaFunction("Foo", b.CacheTable, 2, 3));
        // Null stands for three cases here: no such field, a field that is not a function, and a
        // function that ran but returned nothing. Start is the third case, and the call list below
        // proves that it ran.
        Assert.Null(b.CallLuaFunction("Missing"));
        Assert.Null(b.CallLuaFunction("NotAFunction"));
        Assert.Null(b.CallLuaFunction("Start", b.CacheTable, b));
        Assert.Equal(["Awake", "Start"], Calls());
        // Foo does not read t, so null does no harm in its place and 1 + 2 gives 3.
        Assert.Equal(new object?[] { 3L, "two" }, b.CacheTable!.CallFunc("Foo", null, 1, 2));
    }

    [Fact]
    public void A_table_without_Update_stays_silent_and_the_collection_still_ticks()
    {
        _f.Package("Empty", "return {}");
        LuaBehaviour.Create(new Node("n"), "Empty");
        // Taken after Create, so that collection steps made while loading do not count. The 15
        // frames of 0.1 s make 1.5 s, enough for one step but not for two.
        var before = _f.Module.ENV.CollectStepCount;
        _f.Engine.Host.Step(15, 0.1f);
        Assert.Empty(_f.Engine.Errors);
        Assert.Equal(1, _f.Module.ENV.CollectStepCount - before);
    }

    /// <summary>
    /// The pace belongs to the behaviours together. If each of the ten kept its own timer, a second
    /// would bring about ten steps instead of one.
    /// </summary>
    [Fact]
    public void Ten_behaviours_tick_the_collection_about_once_a_second()
    {
        _f.Package("Empty", "return {}");
        for (var i = 0; i < 10; i++)
        {
            LuaBehaviour.Create(new Node("n" + i), "Empty");
        }

        var before = _f.Module.ENV.CollectStepCount;
        var frames = new List<int>();
        for (var frame = 1; frame <= 60; frame++)
        {
            // Read before the frame, so the comparison below sees this frame's steps alone and can
            // require that there was exactly one.
            var count = _f.Module.ENV.CollectStepCount;
            _f.Engine.Host.Step(0.1f);
            if (_f.Module.ENV.CollectStepCount != count)
            {
                Assert.Equal(count + 1, _f.Module.ENV.CollectStepCount);
                frames.Add(frame);
            }
        }

        // 60 frames of 0.1 s last 6 s, so a step about once a second gives four to six. The range
        // leaves room for where the first one falls and for rounding in the summed frame times.
        Assert.InRange(_f.Module.ENV.CollectStepCount - before, 4, 6);
        // Pairs each ticking frame with the next one: ticks in frames 11, 22 and 33 would give
        // gaps of 11 and 11. A gap of 10 to 12 frames is 1.0 to 1.2 s.
        var gaps = frames.Zip(frames.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 10, 12));
    }

    [Fact]
    public void Without_the_cache_an_edited_script_takes_effect_on_the_next_frame()
    {
        _f.Package("Live", "return { Update = function() value = 1 end }");
        LuaModule.CacheMode = false;
        LuaBehaviour.Create(new Node("n"), "Live");
        _f.Engine.Step(2);
        Assert.Equal(1L, _f.Module.ENV.GetGlobal("value"));
        // Replaces the source while the behaviour lives on. One further step must already run the
        // new Update, without creating the behaviour again.
        _f.Package("Live", "return { Update = function() value = 2 end }");
        _f.Engine.Step();
        Assert.Equal(2L, _f.Module.ENV.GetGlobal("value"));
    }

    [Fact]
    public void A_script_without_a_table_is_reported_and_every_later_callback_fails()
    {
        _f.Package("Bad", "return 42");
        var node = new Node("n");
        var e = Assert.Throws<Vortel.AssertException>(() => LuaBehaviour.Create(node, "Bad"));
        Assert.Equal("Assert Failed! Bad Script Must Return Lua Table with functions!", e.Message);
        // Create throws, yet the behaviour it had added stays on the node, without a table. That
        // is why the frames below still have something to report.
        var b = Assert.Single(node.GetBehaviours<LuaBehaviour>());
        Assert.Contains(_f.Engine.Messages, m => m.Text.Contains("Assert Failed! Bad Script Must Return Lua Table with functions!"));
        Assert.Null(b.CacheTable);
        var before = _f.Module.ENV.CollectStepCount;
        // These 3 s would bring collection steps with a working script. A behaviour without a
        // table fails before it gets that far, so the count must not move.
        _f.Engine.Host.Step(30, 0.1f);
        Assert.Contains(_f.Engine.Errors, m => m.Contains("Bad: cannot get table!"));
        Assert.Equal(before, _f.Module.ENV.CollectStepCount);
    }

    [Fact]
    public void A_copied_node_runs_its_own_table_and_leaves_the_original_alone()
    {
        // The counter sits in the table and not in a global, so each behaviour's number shows how
        // often its own table was updated.
        _f.Package("Count", "local M = {} function M.Update(t) t.n = (t.n or 0) + 1 end return M");
        var original = new Node("o");
        var a = LuaBehaviour.Create(original, "Count");
        _f.Engine.Step(2);
        var copy = NodeCopier.Copy(original, null);
        var b = Assert.Single(copy.GetBehaviours<LuaBehaviour>());
        Assert.NotEqual(a.CacheTable, b.CacheTable);
        Assert.Same(b, b.CacheTable!["this"]);
        Assert.Same(a, a.CacheTable!["this"]);
        _f.Engine.Step(3);
        // The original ran 2 frames before the copy and 3 beside it, which makes 5. The copy
        // starts from a fresh table without n and reaches 3.
        Assert.Equal(5L, a.CacheTable["n"]);
        Assert.Equal(3L, b.CacheTable["n"]);
        _f.Engine.Engine.DestroyImmediate(copy);
        _f.Engine.Step();
        Assert.Equal(6L, a.CacheTable["n"]);
        Assert.Empty(_f.Engine.Errors);
    }

    // Appends "<tag>.<callback>" to the global list "walk"; "hook", when set, runs first.
    private const string Tagged = """
        walk = walk or {}
        local M = {}
        function M.Update(t) if hook then hook(t.tag) end walk[#walk + 1] = t.tag .. '.U' end
        function M.LateUpdate(t) walk[#walk + 1] = t.tag .. '.L' end
        return M
        """;

    /// <summary>
    /// The tag can be set only after Create, which makes the table, and must be set before the next
    /// step, since the script joins t.tag to a string and would fail on nil. This works on an
    /// inactive node as well, as its table is loaded at creation too.
    /// </summary>
    private LuaBehaviour Tag(Node node, string tag)
    {
        var b = LuaBehaviour.Create(node, "Tagged");
        b.CacheTable!["tag"] = tag;
        return b;
    }

    /// <summary>
    /// Returns what was recorded since the last call and starts a new list. The global gets an
    /// empty table and not nil because the script creates it only while loading, and its callbacks
    /// index it without a check.
    /// </summary>
    private List<string> TakeWalk()
    {
        var t = _f.Module.ENV.GetGlobal("walk") as LuaTable;
        var list = t is null ? [] : Enumerable.Range(1, (int)t.Length).Select(i => (string)t[i]!).ToList();
        _f.Module.ENV.SetGlobal("walk", _f.Module.ENV.NewTable());
        return list;
    }

    [Fact]
    public void The_walk_keeps_the_engine_order_for_behaviours_that_start_late()
    {
        _f.Package("Tagged", Tagged);
        var sleeper = new Node("b");
        // Switched off before its behaviour is created, so b is second in creation order but
        // starts a frame later than a and c.
        sleeper.SetActive(false);
        Tag(new Node("a"), "a");
        Tag(sleeper, "b");
        Tag(new Node("c"), "c");
        _f.Engine.Step();
        Assert.Equal(["a.U", "c.U", "a.L", "c.L"], TakeWalk());
        sleeper.SetActive(true);
        _f.Engine.Step();
        // b takes its place between a and c although it started last: creation order counts, not
        // starting order. The Update calls of all three come before the first LateUpdate.
        Assert.Equal(["a.U", "b.U", "c.U", "a.L", "b.L", "c.L"], TakeWalk());
        sleeper.SetActive(false);
        _f.Engine.Step();
        Assert.Equal(["a.U", "c.U", "a.L", "c.L"], TakeWalk());
    }

    [Fact]
    public void Changes_made_during_the_walk_hold_at_once_and_new_behaviours_wait_for_their_start()
    {
        _f.Package("Tagged", Tagged);
        var a = Tag(new Node("a"), "a");
        var b = Tag(new Node("b"), "b");
        var cNode = new Node("c");
        Tag(cNode, "c");
        // Lets all three behaviours start; their entries are then thrown away, so the next walk
        // shows just the effect of the hook.
        _f.Engine.Step();
        TakeWalk();
        // The script calls the hook from Update before it writes its own entry, so the changes
        // below happen in the middle of the walk, during a's turn.
        _f.Module.ENV.RegisterFunction("hook", args =>
        {
            if ((string?)args[0] == "a")
            {
                b.Enabled = false;
                _f.Engine.Engine.DestroyImmediate(cNode);
                Tag(new Node("d"), "d");
                // Removes the hook after its first use. Otherwise a's next Update would create
                // another "d" node.
                _f.Module.ENV.SetGlobal("hook", null);
            }

            return [];
        });
        _f.Engine.Step();
        // b was disabled and c destroyed before their turn, so neither appears even in this walk.
        // d exists already but has not started, so it joins one frame later.
        Assert.Equal(["a.U", "a.L"], TakeWalk());
        _f.Engine.Step();
        Assert.Equal(["a.U", "d.U", "a.L", "d.L"], TakeWalk());
        b.Enabled = true;
        _f.Engine.Engine.DestroyImmediate(a.Node);
        _f.Engine.Step();
        // b returns to its old place ahead of d, which was created after it.
        Assert.Equal(["b.U", "d.U", "b.L", "d.L"], TakeWalk());
        Assert.Empty(_f.Engine.Errors);
    }

    [Fact]
    public void An_error_in_one_behaviour_is_logged_for_it_and_the_others_still_run()
    {
        _f.Package("Tagged", Tagged);
        _f.Package("Broken", "return {\n Update = function() error('boom') end,\n LateUpdate = function() local x = nil; return x.y end }");
        Tag(new Node("a"), "a");
        LuaBehaviour.Create(new Node("broken"), "Broken");
        Tag(new Node("c"), "c");
        _f.Engine.Step(2);
        Assert.Equal(["a.U", "c.U", "a.L", "c.L", "a.U", "c.U", "a.L", "c.L"], TakeWalk());
        Assert.Equal(2, _f.Engine.Errors.Count(m => m.StartsWith("Broken:2: boom\nstack traceback:", StringComparison.Ordinal) && m.Contains("(from LuaBehaviour.OnUpdate on 'broken')")));
        Assert.Equal(2, _f.Engine.Errors.Count(m => m.StartsWith("Broken:3: attempt to index a nil value", StringComparison.Ordinal) && m.Contains("(from LuaBehaviour.OnLateUpdate on 'broken')")));
        // Two frames with two failing callbacks each make four errors, so nothing else was logged.
        Assert.Equal(4, _f.Engine.Errors.Count());
    }

    [Fact]
    public void Errors_in_Lua_callbacks_leave_the_behaviour_working()
    {
        // count is set before the error is raised, so the failing second frame is counted as well.
        // Four frames give 4 only if Update goes on being called after the error.
        _f.Package("Flaky", "local n = 0\nreturn { Update = function() n = n + 1; count = n; if n == 2 then error('second frame') end end }");
        LuaBehaviour.Create(new Node("n"), "Flaky");
        _f.Engine.Step(4);
        Assert.Equal(4L, _f.Module.ENV.GetGlobal("count"));
        Assert.Contains(_f.Engine.Errors, m => m.Contains("Flaky:2: second frame") && m.Contains("stack traceback:"));
    }
}

public sealed class RunawayScriptTests : IDisposable
{
    private readonly ScriptFixture _f = new("TimeBudgetMs = 200\n", app => app.IsDevelopmentBuild = true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_runaway_Update_is_stopped_in_a_development_build()
    {
        _f.Package("Loop", "return {\n Update = function()\n  while true do end\n end }");
        LuaBehaviour.Create(new Node("n"), "Loop");
        _f.Engine.Step(3);
        Assert.Equal(3, _f.Engine.Errors.Count(m => m.Contains("Loop:3: time budget exceeded")));
        // The state must stay usable after a script was cut off, so an ordinary chunk has to run
        // and return its value.
        Assert.Equal(3L, _f.Run("return 1 + 2"));
    }

    // A finalizer the collector meets on its own, while a script allocates.
    [Fact]
    public void A_looping_finalizer_is_stopped_and_logged_as_a_warning_with_its_line()
    {
        _f.Run("local mt = {__gc = true}\nlocal keep = setmetatable({}, mt)\nmt.__gc = function() while true do end end");
        // When the collector reaches the finalizer is not fixed, so garbage is made in rounds
        // until the warning shows up, with 100 rounds as the limit.
        for (var i = 0; i < 100 && !_f.Engine.Logged("error in __gc"); i++)
        {
            try
            {
                _f.Run("for i = 1, 50000 do local t = {i} end");
            }
            catch (LuaScriptException e)
            {
                Assert.Fail("the finalizer's budget is its own, not the call's it ran in: " + e.Message);
            }
        }

        Assert.Contains(_f.Engine.Messages, m => m.Type == LogType.Warning && m.Text.Contains("error in __gc") && m.Text.Contains("Test:3: time budget exceeded"));
    }

    [Fact]
    public void Each_behaviour_has_its_own_budget_and_a_runaway_one_stops_only_itself()
    {
        // Each walked function's budget starts afresh: the runaway one stops, the others run every frame.
        _f.Package("Heavy", "return { Update = function(t) local x = 0 for i = 1, 170000 do x = x + i end t.frames = (t.frames or 0) + 1 end }");
        _f.Package("Loop", "return {\n Update = function()\n  while true do end\n end }");
        var heavy = new List<LuaBehaviour>();
        // Places the endless script between h0 and h1, so that there are behaviours both before
        // and after it in the walk.
        for (var i = 0; i < 3; i++)
        {
            heavy.Add(LuaBehaviour.Create(new Node("h" + i), "Heavy"));
            if (i == 0)
            {
                LuaBehaviour.Create(new Node("loop"), "Loop");
            }
        }

        _f.Engine.Step(3);
        // frames is raised after the long loop, so an Update that was cut short would leave the
        // number below 3.
        Assert.All(heavy, h => Assert.Equal(3L, h.CacheTable!["frames"]));
        Assert.Equal(3, _f.Engine.Errors.Count(m => m.StartsWith("Loop:3: time budget exceeded", StringComparison.Ordinal) && m.Contains("(from LuaBehaviour.OnUpdate on 'loop')")));
        Assert.Equal(3, _f.Engine.Errors.Count());
    }
}
