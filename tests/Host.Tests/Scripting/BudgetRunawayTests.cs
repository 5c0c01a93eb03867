using System.Collections;
using System.Diagnostics;
using Platform.Engine;
using Platform.Lua;
using Quillon;

namespace Host.Tests.Scripting;

/// <summary>
/// Runaways that used to slip past the budgets, each run through the real module and engine:
/// each stops within its budget, the error names the script's chunk and line, and the game goes on.
/// </summary>
public sealed class BudgetRunawayTests : IDisposable
{
    private readonly ScriptFixture _f = new("TimeBudgetMs = 200\nFrameTimeBudgetMs = 0\n");

    public void Dispose() => _f.Dispose();

    // Catching the errors of coroutine.wrap in a loop used to reset the budget on each pass.
    [Fact]
    public void A_loop_catching_wrapped_coroutine_errors_stops_at_the_calls_budget()
    {
        _f.Package("Catch", "return {\n Update = function()\n  while true do\n   pcall(coroutine.wrap(function() while true do end end))\n  end\n end }");
        _f.Package("Fine", "return { Update = function(t) t.frames = (t.frames or 0) + 1 end }");
        var fine = LuaBehaviour.Create(new Node("fine"), "Fine");
        LuaBehaviour.Create(new Node("catch"), "Catch");
        var tick = (LuaFunction)_f.Module.ENV.DoString("ticks = 0 return function() ticks = ticks + 1 end", "Tick")[0]!;
        new Node("runner").AddBehaviour<TaskRunner>().StartTask(EachFrame(tick));

        var clock = Stopwatch.StartNew();
        _f.Engine.Step(3);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"three frames took {clock.Elapsed}");

        var errors = _f.Engine.Errors.ToList();
        Assert.True(3 == errors.Count(m => m.Contains("'catch'", StringComparison.Ordinal)), string.Join("\n----\n", errors.Take(3)));

        // The script's own line, not the dispatcher's nor the binding's.
        Assert.All(errors, m => Assert.Matches(@"^(.*LuaScriptException: )?Catch:[45]: (Catch:4: )?time budget exceeded", m));
        Assert.Equal(3L, fine.CacheTable!["frames"]);
        // The task's first step runs when it starts, then once a frame.
        Assert.Equal(4L, _f.Module.ENV.GetGlobal("ticks"));
    }

    // A finalizer that loops, and one that keeps re-arming itself and failing.
    [Fact]
    public void Finalizers_fail_on_their_own_and_one_that_keeps_failing_is_dropped()
    {
        _f.Run("""
            runs = 0
            local mt = {}
            mt.__gc = function(o)
              runs = runs + 1
              setmetatable({}, mt)
              error('gc ' .. runs)
            end
            setmetatable({}, mt)
            setmetatable({}, {__gc = function() while true do end end})
            """);
        for (var i = 0; i < 6; i++)
        {
            _f.Module.ENV.FullCollect();
            Assert.Equal(3L, _f.Run("local t = {} for i = 1, 1000 do t[i] = {} end return 1 + 2"));
        }

        Assert.Equal(3L, _f.Module.ENV.GetGlobal("runs"));
        var warnings = _f.Engine.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToList();
        Assert.Equal(3, warnings.Count(w => w.Contains("error in __gc (Test:6: gc ")));
        Assert.Single(warnings, w => w.Contains("error in __gc (Test:9: time budget exceeded)"));
        Assert.Single(warnings, w => w.Contains("failed 3 times in a row is dropped"));
        Assert.Empty(_f.Engine.Errors);
    }

    private static IEnumerator EachFrame(LuaFunction f)
    {
        while (true)
        {
            f.Call();
            yield return null;
        }
    }
}

/// <summary>Many frame tasks in one frame share its budget.</summary>
public sealed class FrameTaskBudgetTests : IDisposable
{
    private readonly ScriptFixture _f = new("TimeBudgetMs = 10000\nFrameTimeBudgetMs = 300\n");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Three_hundred_busy_tasks_let_each_frame_end_within_the_frame_budget()
    {
        _f.Engine.Step();
        _f.Run("""
            steps = 0
            local done = { MoveNext = function() return false end }
            for i = 1, 300 do
              local n = 0
              CS.Vortel.VAsync.Start():RunTask({
                MoveNext = function() n = n + 1 steps = steps + 1 return n <= 100000 end,
                Current = function() return done end,
              })
            end
            """);
        var frames = new List<TimeSpan>();
        long before = 0;
        for (var i = 0; i < 4; i++)
        {
            var clock = Stopwatch.StartNew();
            _f.Engine.Step();
            frames.Add(clock.Elapsed);
            var steps = (long)_f.Module.ENV.GetGlobal("steps")!;
            Assert.True(steps > before, $"frame {i} made progress");
            before = steps;
        }

        // The budget is 300 ms; a frame past it by more than a few steps' worth has not shared it.
        Assert.All(frames, t => Assert.True(t < TimeSpan.FromSeconds(3), $"a frame took {t}"));
        Assert.DoesNotContain(_f.Engine.Errors, m => m.Contains("budget exceeded", StringComparison.Ordinal));
        Assert.True(_f.Module.ENV.AllocatedBytes < 256L << 20, $"Lua holds {_f.Module.ENV.AllocatedBytes >> 20} MB");
    }
}

/// <summary>Host work no hook can interrupt is refused before it starts when the call has too little time left for it.</summary>
public sealed class LongHostCallTests : IDisposable
{
    private readonly ScriptFixture _f = new("TimeBudgetMs = 1000\n");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Encoding_a_picture_too_large_for_the_calls_time_is_refused_before_it_starts()
    {
        Assert.Equal(true, _f.Run("return #CS.Platform.Engine.Texture2D(256, 256):EncodeToPNG() > 0"));

        // 4096 x 4096 takes over a second to encode: more than the call's whole budget.
        var e = Assert.Throws<LuaScriptException>(() => _f.Run("local t = CS.Platform.Engine.Texture2D(4096, 4096)\nlocal png = t:EncodeToPNG() return png"));
        Assert.Equal("Test:2: time budget exceeded", e.Message);
        Assert.Equal(3L, _f.Run("return 1 + 2"));
    }
}
