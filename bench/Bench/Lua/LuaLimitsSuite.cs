using System.Diagnostics;
using Platform.Lua;
using KLua = KeraLua.Lua;

namespace Bench.Lua;

/// <summary>
/// What the sandbox's limits cost plain Lua code: the same chunks in the host's state (capped
/// allocator, budget hook on every thread) and in an untouched KeraLua state. Prints ns per
/// iteration and the ratio.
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
        // Shared globals sit behind the global table: each of these names is one more lookup.
        ("shared globals and library fields", "local s = 0 for i = 1, 1e6 do s = s + math.floor(i / 3) + select('#', i) + #tostring(i) end", 1_000_000),
        ("coroutine resume/yield", "local co = coroutine.wrap(function() while true do coroutine.yield() end end) for i = 1, 1e6 do co() end", 1_000_000),
    ];

    public static int Run(string[] args)
    {
        var rounds = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } r ? int.Parse(r, System.Globalization.CultureInfo.InvariantCulture) : 5;
        Console.WriteLine($"Lua limits, best of {rounds} rounds: the host's state against an untouched KeraLua state");
        using var host = new LuaHost();
        using var raw = new KLua(openLibs: true);
        foreach (var (name, code, ops) in Cases)
        {
            var chunk = host.Load(code, "bench");
            var ours = Measure(rounds, ops, () => chunk.Call());
            raw.LoadString(code, "bench");
            var rawRef = raw.Ref(KeraLua.LuaRegistry.Index);
            var baseline = Measure(rounds, ops, () =>
            {
                raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawRef);
                if (raw.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
                {
                    throw new InvalidOperationException(raw.ToString(-1, false));
                }
            });
            Console.WriteLine($"{name,-30} {ours,8:F1} ns   raw {baseline,8:F1} ns   ratio {ours / baseline,5:F2}x");
        }

        return 0;
    }

    private static double Measure(int rounds, long ops, Action body)
    {
        body();
        var best = double.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            body();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / ops);
        }

        return best;
    }
}
