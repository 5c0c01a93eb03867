using System.Diagnostics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Lua;
using Quillon;
using KLua = KeraLua.Lua;

namespace Bench.Lua;

/// <summary>
/// What the sandbox's limits cost plain Lua code: the same chunks in the host's state (capped
/// allocator, watchdog budgets, the sandboxed library) and in an untouched KeraLua state, run in
/// turns so a slow spell of the machine hits both alike. Prints the median ns per iteration of
/// each, the spread (lowest to highest round) and the ratio of the medians (target: at most
/// 1.1x). Then a frame of 1000 Lua behaviours against the same calls from a plain loop in an
/// untouched state (target: at most 1.3x).
/// Run: dotnet run -c Release --project bench/Bench -- lua-limits [rounds]
/// </summary>
public static class LuaLimitsSuite
{
    private static readonly (string Name, string Code, long Ops)[] Cases =
    [
        ("arithmetic loop", "local s = 0 for i = 1, 1e7 do s = s + i end", 10_000_000),
        ("Lua function calls", "local function f(a) return a + 1 end local s = 0 for i = 1, 1e7 do s = f(s) end", 10_000_000),
        ("tables with a string field", "local t = {} for i = 1, 1e6 do t[i] = {x = i, y = tostring(i)} end", 1_000_000),
        ("string.format and concat", "local s = {} for i = 1, 2e5 do s[#s+1] = string.format('%d:%s', i, 'x') end local r = table.concat(s)", 200_000),
        ("globals and library fields", "local s = 0 for i = 1, 1e6 do s = s + math.floor(i / 3) + select('#', i) + #tostring(i) end", 1_000_000),
        ("coroutine resume/yield (wrap)", "local co = coroutine.wrap(function() while true do coroutine.yield() end end) for i = 1, 1e6 do co() end", 1_000_000),
        ("coroutine create/resume", "for i = 1, 2e5 do local co = coroutine.create(function(a) coroutine.yield(a) return a end) coroutine.resume(co, i) coroutine.resume(co) end", 200_000),
        ("string find/gsub, short", "local n = 0 for i = 1, 2e5 do local s = 'key' .. i .. ' = value' n = n + #s:gsub('%s', '') + (s:find('=', 1, true) or 0) + #(s:match('^(%w+)') or '') end", 200_000),
        ("setmetatable objects", "local mt = {__index = {}} for i = 1, 1e6 do local o = setmetatable({i}, mt) end", 1_000_000),
    ];

    public static int Run(string[] args)
    {
        var rounds = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } r ? int.Parse(r, System.Globalization.CultureInfo.InvariantCulture) : 9;
        Console.WriteLine($"Lua limits, {rounds} interleaved rounds: the host's state against an untouched KeraLua state");
        Console.WriteLine($"{"workload",-32} {"ours median",12} {"(spread)",20} {"raw median",12} {"(spread)",20} {"ratio",7}");
        using var host = new LuaHost();
        using var raw = new KLua(openLibs: true);
        var worst = 0.0;
        foreach (var (name, code, ops) in Cases)
        {
            var chunk = host.Load(code, "bench");
            raw.LoadString(code, "bench");
            var rawRef = raw.Ref(KeraLua.LuaRegistry.Index);
            var (ours, baseline) = Interleaved(rounds, ops, () => chunk.Call(), () =>
            {
                raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawRef);
                if (raw.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
                {
                    throw new InvalidOperationException(raw.ToString(-1, false));
                }
            });
            var ratio = Median(ours) / Median(baseline);
            worst = Math.Max(worst, ratio);
            Console.WriteLine($"{name,-32} {Median(ours),9:F1} ns {Spread(ours),20} {Median(baseline),9:F1} ns {Spread(baseline),20} {ratio,6:F2}x");
            host.FullCollect();
            raw.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        }

        Console.WriteLine($"worst ratio {worst:F2}x (target <= 1.1x) {(worst <= 1.1 ? "met" : "NOT met")}");
        Behaviours(rounds);
        return 0;
    }

    // A frame of 1000 behaviours (Update and LateUpdate each) against the same 2000 calls from a
    // plain loop in an untouched state; the engine's own frame (no behaviours) is shown beside it.
    private static void Behaviours(int rounds)
    {
        const int count = 1000;
        const int frames = 50;
        const string script = "local M = {} function M.Update(t, b) t.n = (t.n or 0) + 1 end function M.LateUpdate(t, b) t.m = (t.m or 0) + 1 end return M";
        var root = Directory.CreateTempSubdirectory("lua-limits-").FullName;
        try
        {
            var app = new ApplicationInfo
            {
                StreamingAssetsPath = Path.Combine(root, "streaming"),
                PersistentDataPath = Path.Combine(root, "persistent"),
            };
            Directory.CreateDirectory(Path.Combine(app.StreamingAssetsPath, "Lua"));
            Directory.CreateDirectory(app.PersistentDataPath);
            File.WriteAllText(Path.Combine(app.StreamingAssetsPath, "Lua", "Beh.lua.bytes"), script);
            var game = new HeadlessHost(app);
            game.Engine.Log.Console = null;
            game.Engine.Resources.SetText("AppConfigs", "[Quillon.Lua]\nLuaPath = Lua\n");
            _ = LuaModule.Instance;
            for (var i = 0; i < count; i++)
            {
                LuaBehaviour.Create(new Node("b" + i), "Beh");
            }

            game.Step(1, 0.016f);

            using var raw = new KLua(openLibs: true);
            raw.DoString($$"""
                local ts = {}
                for i = 1, {{count}} do
                  {{script.Replace("return M", "ts[i] = M", StringComparison.Ordinal)}}
                end
                function frame()
                  for i = 1, #ts do local t = ts[i]; t.Update(t, t) end
                  for i = 1, #ts do local t = ts[i]; t.LateUpdate(t, t) end
                end
                """);
            raw.GetGlobal("frame");
            var frameRef = raw.Ref(KeraLua.LuaRegistry.Index);
            var (ours, plain) = Interleaved(rounds, frames, () => game.Step(frames, 0.016f), () =>
            {
                for (var i = 0; i < frames; i++)
                {
                    raw.RawGetInteger(KeraLua.LuaRegistry.Index, frameRef);
                    raw.PCall(0, 0, 0);
                }
            });

            game.Dispose();

            // The same 1000 behaviours with nothing to call: what the engine's walk over them costs.
            File.WriteAllText(Path.Combine(app.StreamingAssetsPath, "Lua", "Idle.lua.bytes"), "return {}");
            var idle = new HeadlessHost(app);
            idle.Engine.Log.Console = null;
            idle.Engine.Resources.SetText("AppConfigs", "[Quillon.Lua]\nLuaPath = Lua\n");
            _ = LuaModule.Instance;
            for (var i = 0; i < count; i++)
            {
                LuaBehaviour.Create(new Node("i" + i), "Idle");
            }

            idle.Step(1, 0.016f);
            var (walk, _) = Interleaved(rounds, frames, () => idle.Step(frames, 0.016f), () => { });
            idle.Dispose();

            // And 1000 C# behaviours with empty callbacks: the engine's walk alone.
            using var bare = new HeadlessHost(app);
            bare.Engine.Log.Console = null;
            for (var i = 0; i < count; i++)
            {
                new Node("n" + i).AddBehaviour<EmptyBehaviour>();
            }

            bare.Step(1, 0.016f);
            var (engineWalk, _) = Interleaved(rounds, frames, () => bare.Step(frames, 0.016f), () => { });
            var ratio = Median(ours) / Median(plain);
            var lua = (Median(ours) - Median(walk)) / Median(plain);
            Console.WriteLine($"frame of {count} behaviours {Median(ours) / 1e3,9:F1} us {Spread(ours, 1e3, "us"),20} plain loop {Median(plain) / 1e3,9:F1} us {Spread(plain, 1e3, "us"),20} ratio {ratio,5:F2}x (target <= 1.3x) {(ratio <= 1.3 ? "met" : "NOT met")}");
            Console.WriteLine($"  the frame over {count} Lua behaviours with nothing to call: {Median(walk) / 1e3:F1} us {Spread(walk, 1e3, "us")} ({count} C# behaviours with empty callbacks: {Median(engineWalk) / 1e3:F1} us); the Lua calls alone against the plain loop: {lua:F2}x");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>ns per operation of each body, one run of each per round, in turns.</summary>
    private static (double[] A, double[] B) Interleaved(int rounds, long ops, Action a, Action b)
    {
        a();
        b();
        var sa = new double[rounds];
        var sb = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var first = i % 2 == 0;
            if (first)
            {
                sa[i] = Time(a, ops);
                sb[i] = Time(b, ops);
            }
            else
            {
                sb[i] = Time(b, ops);
                sa[i] = Time(a, ops);
            }
        }

        return (sa, sb);
    }

    private static double Time(Action body, long ops)
    {
        var sw = Stopwatch.StartNew();
        body();
        return sw.Elapsed.TotalNanoseconds / ops;
    }

    private static double Median(double[] samples)
    {
        var s = samples.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[(s.Length / 2) - 1] + s[s.Length / 2]) / 2;
    }

    private static string Spread(double[] samples, double scale = 1, string unit = "ns") =>
        $"({samples.Min() / scale:F1}-{samples.Max() / scale:F1} {unit})";
}

/// <summary>A behaviour whose per-frame callbacks do nothing: the engine's own walk.</summary>
public sealed class EmptyBehaviour : NodeBehaviour
{
    protected override void OnUpdate()
    {
    }

    protected override void OnLateUpdate()
    {
    }
}
