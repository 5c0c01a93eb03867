/*
 * Times three kinds of work against a baseline and prints the medians, spreads and ratios: calls
 * across the Lua and C# boundary, a frame of Lua behaviours, and script decryption. Run goes
 * through all the benchmarks or decryption alone, and returns 0 whether or not a target is met. A
 * benchmark builds its bodies and has Samples time them; Timing then reduces the samples to a
 * median and range. The operation count handed over with a body must match the work that body
 * does, because the division by it is what yields a per-operation figure.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using KeraLua;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Lua;
using Quillon;
using Tandrix;
using Vortel;
using KLua = KeraLua.Lua;

namespace Bench.Lua;

/// <summary>
/// Costs of the Lua binding against raw KeraLua, of Lua behaviours against a plain Lua loop, and
/// of script decryption against a bare AES call. Prints ns per operation and the ratios.
/// Run: dotnet run -c Release --project bench/Bench -- lua [rounds] [decrypt]
/// </summary>
public static class LuaSuite
{
    public static int Run(string[] args)
    {
        // The first argument that parses as an integer sets the rounds, wherever it stands:
        // "decrypt 3" gives 3, and no number gives 7.
        var rounds = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } r ? int.Parse(r, System.Globalization.CultureInfo.InvariantCulture) : 7;
        Console.WriteLine($"Lua suite, {rounds} rounds each: median (min-max) per operation");
        if (args.Contains("decrypt"))
        {
            Decrypt(rounds);
            return 0;
        }

        LuaToHost(rounds);
        HostToLua(rounds);
        Behaviours(rounds);
        Decrypt(rounds);
        return 0;
    }

    /// <summary>Nanoseconds per operation of <paramref name="body"/> running <paramref name="ops"/> operations, over the rounds.</summary>
    private static Timing Measure(int rounds, long ops, Action body) => Timing.Of(Samples(rounds, ops, body));

    private static double[] Samples(int rounds, long ops, Action body)
    {
        // One untimed run first, so that JIT compilation and first-use set-up stay out of the
        // samples.
        body();
        var samples = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            body();
            // The whole body is timed and then divided: 50 ms for 1,000,000 operations is 50 ns
            // each.
            samples[i] = sw.Elapsed.TotalNanoseconds / ops;
        }

        return samples;
    }

    private static void Report(string what, Timing ours, Timing baseline, string baselineName)
    {
        // Ours over baseline, so above 1 means the binding is slower.
        Console.WriteLine($"{what,-44} {ours.Median,9:F1} ns {ours.Spread,-20} {baselineName} {baseline.Median,9:F1} ns {baseline.Spread,-20} ratio {ours.Median / baseline.Median,5:F2}x");
    }

    private static void LuaToHost(int rounds)
    {
        const int n = 1_000_000;
        using var lua = new LuaHost();
        lua.RegisterClass(typeof(BenchTarget));
        // Add is looked up once into a local, as in the raw chunk below, so the loop times the
        // call and not the path to the class.
        var ours = lua.Load($"local Add = CS.Bench.Lua.BenchTarget.Add local s = 0 for i = 1, {n} do s = Add(s, 1) end return s", "bench");
        // The colon call looks Twice up on the object in each iteration. The raw baseline has no
        // such step, so this ratio includes its cost.
        var oursInstance = lua.Load($"local t = CS.Bench.Lua.BenchTarget() local s = 0 for i = 1, {n} do s = t:Twice(i) end return s", "bench");

        var raw = new KLua();
        KeraLua.LuaFunction add = p =>
        {
            var L = KLua.FromIntPtr(p);
            var a = L.ToInteger(1);
            var b = L.ToInteger(2);
            L.PushInteger(BenchTarget.Add(a, b));
            return 1;
        };
        raw.Register("Add", add);
        raw.LoadString($"local Add = Add local s = 0 for i = 1, {n} do s = Add(s, 1) end return s");
        // Ref pops the compiled chunk off the stack and keeps it in the registry under an integer
        // key.
        var rawRef = raw.Ref(LuaRegistry.Index);
        var rawBody = () =>
        {
            // PCall consumes the function it runs, so it is pushed afresh each time. Popping the
            // single result leaves the stack as it was; otherwise it would grow with every run.
            raw.RawGetInteger(LuaRegistry.Index, rawRef);
            raw.PCall(0, 1, 0);
            raw.Pop(1);
        };

        var tStatic = Measure(rounds, n, () => ours.Call());
        var tInstance = Measure(rounds, n, () => oursInstance.Call());
        var tRaw = Measure(rounds, n, rawBody);
        Report("Lua -> C# static call (binding)", tStatic, tRaw, "raw");
        Report("Lua -> C# instance call (binding)", tInstance, tRaw, "raw");
        // Lua holds only a native pointer to the delegate, which the garbage collector can't see.
        // This keeps it alive until the last raw call is over.
        GC.KeepAlive(add);
        raw.Dispose();
    }

    private static void HostToLua(int rounds)
    {
        const int n = 200_000;
        using var lua = new LuaHost();
        // The chunk runs once, here, to hand back the inner function; only calls to that function
        // are timed.
        var f = lua.Load("return function(x) return x + 1 end", "bench").CallFirst() as Platform.Lua.LuaFunction;
        var raw = new KLua();
        raw.DoString("function inc(x) return x + 1 end");
        raw.GetGlobal("inc");
        var rawRef = raw.Ref(LuaRegistry.Index);

        var tOurs = Measure(rounds, n, () =>
        {
            // The loop is on the C# side, so each iteration crosses into Lua and back.
            for (var i = 0; i < n; i++)
            {
                f!.Call(i);
            }
        });
        var tRaw = Measure(rounds, n, () =>
        {
            for (var i = 0; i < n; i++)
            {
                raw.RawGetInteger(LuaRegistry.Index, rawRef);
                raw.PushInteger(i);
                raw.PCall(1, 1, 0);
                // The result is read though nothing uses it, so the raw side also pays for
                // bringing it back to C#.
                raw.ToInteger(-1);
                raw.Pop(1);
            }
        });
        Report("C# -> Lua call with one argument (binding)", tOurs, tRaw, "raw");
        raw.Dispose();
    }

    private static void Behaviours(int rounds)
    {
        const int count = 1000;
        const int frames = 100;
        var root = Directory.CreateTempSubdirectory("lua-bench-").FullName;
        try
        {
            var app = new ApplicationInfo
            {
                StreamingAssetsPath = Path.Combine(root, "streaming"),
                PersistentDataPath = Path.Combine(root, "persistent"),
            };
            Directory.CreateDirectory(Path.Combine(app.StreamingAssetsPath, "Lua"));
            Directory.CreateDirectory(app.PersistentDataPath);
            const string script = "local M = {} function M.Update(t, b) t.n = (t.n or 0) + 1 end function M.LateUpdate(t, b) t.m = (t.m or 0) + 1 end return M";
            File.WriteAllText(Path.Combine(app.StreamingAssetsPath, "Lua", "Beh.lua.bytes"), script);
            using var host = new HeadlessHost(app);
            host.Engine.Log.Console = null;
            // LuaPath names the folder the script was just written to, and is set before
            // LuaModule.Instance is first touched.
            host.Engine.Resources.SetText("AppConfigs", "[Quillon.Lua]\nLuaPath = Lua\n");
            var module = LuaModule.Instance;
            for (var i = 0; i < count; i++)
            {
                LuaBehaviour.Create(new Node("b" + i), "Beh");
            }

            host.Step(1, 0.016f);
            // One operation is a whole frame here, so the median is nanoseconds per frame and 1e6
            // means 1 ms.
            var perFrame = Measure(rounds, frames, () => host.Step(frames, 0.016f));

            // The same 2000 function calls from a plain Lua loop.
            var loop = module.ENV.Load($$"""
                local ts = {}
                for i = 1, {{count}} do
                  local M = {} function M.Update(t, b) t.n = (t.n or 0) + 1 end function M.LateUpdate(t, b) t.m = (t.m or 0) + 1 end
                  ts[i] = M
                end
                return function()
                  for i = 1, #ts do local t = ts[i]; t.Update(t, t) end
                  for i = 1, #ts do local t = ts[i]; t.LateUpdate(t, t) end
                end
                """, "loop").CallFirst() as Platform.Lua.LuaFunction;
            // The loop was loaded through the module's own ENV. One call makes 1000 Update and
            // then 1000 LateUpdate calls, matching one frame.
            var plain = Measure(rounds, frames, () =>
            {
                for (var i = 0; i < frames; i++)
                {
                    loop!.Call();
                }
            });

            // The frame without behaviours, to take the engine's own cost out.
            using var empty = new HeadlessHost(app);
            empty.Engine.Log.Console = null;
            var bare = Measure(rounds, frames, () => empty.Step(frames, 0.016f));
            // Both sides convert to their medians. The difference still contains the Lua function
            // bodies, and the 1 ms target is judged on the full frame, not on this.
            var overhead = perFrame - bare;
            Console.WriteLine($"{count} LuaBehaviours, Update + LateUpdate: {perFrame / 1e6:F3} ms per frame (engine alone {bare / 1e6:F3} ms, host overhead {overhead / 1e6:F3} ms; target <= 1 ms) {(perFrame <= 1e6 ? "met" : "NOT met")}");
            Report($"  frame of {count} behaviours vs plain Lua loop", perFrame, plain, "plain loop");
            Console.WriteLine($"  (target <= 2x) {(perFrame / plain <= 2 ? "met" : "NOT met")}");
        }
        finally
        {
            // Both hosts are declared inside the try block, so they are disposed before their
            // folder is deleted.
            Directory.Delete(root, true);
        }
    }

    // Real scripts are 0.5-16 KB; 1 MB shows the bulk rate. Measured in turns, so a slow spell of the
    // machine does not favour either side; the ratio is raw time over ours (1 = no overhead).
    private static void Decrypt(int rounds)
    {
        using var aes = Aes.Create();
        // The key must come to 16, 24 or 32 bytes, or Aes rejects it.
        aes.Key = Encoding.ASCII.GetBytes(CryptUtility.ABPassWord);
        Console.WriteLine("Script decryption vs raw Aes.DecryptEcb on the same bytes (one cipher object, key set once):");
        foreach (var size in new[] { 512, 2048, 4096, 16384, 65536, 1 << 20 })
        {
            var plain = new byte[size];
            // Seeded with the size, so each run decrypts the same bytes.
            new Random(size).NextBytes(plain);
            var encrypted = CryptUtility.EncryptLuaScripts(plain);
            // The raw cipher gets the data without the leading header, whose character count is
            // taken as its length in bytes.
            var body = encrypted[CryptUtility.LuaHeadName.Length..];
            // Each body handles about 4 MB whatever the size: 8192 repetitions at 512 B, 4 at 1
            // MB.
            var reps = Math.Max(1, (4 << 20) / size);
            var raw = new List<double>();
            var ours = new List<double>();
            // Three turns of 7 rounds give 21 samples a side.
            for (var turn = 0; turn < 3; turn++)
            {
                raw.AddRange(Samples(rounds, reps, () =>
                {
                    for (var i = 0; i < reps; i++)
                    {
                        aes.DecryptEcb(body, PaddingMode.PKCS7);
                    }
                }));
                ours.AddRange(Samples(rounds, reps, () =>
                {
                    for (var i = 0; i < reps; i++)
                    {
                        CryptUtility.DecryptLuaScripts(encrypted);
                    }
                }));
            }

            var tRaw = Timing.Of(raw);
            var tOurs = Timing.Of(ours);
            var ratio = tRaw.Median / tOurs.Median;
            Console.WriteLine($"  {size,8} B: ours {tOurs.Median / 1000:F2} us {tOurs.Scaled(1000, "us")}, raw {tRaw.Median / 1000:F2} us {tRaw.Scaled(1000, "us")}, ratio {ratio:F2} (target >= 0.95) {(ratio >= 0.95 ? "met" : "NOT met")}");
        }
    }
}

/// <summary>Median and spread of one measurement's rounds (ns per operation).</summary>
internal readonly record struct Timing(double Median, double Min, double Max)
{
    public string Spread => $"({Min:F1}-{Max:F1})";

    public static Timing Of(IEnumerable<double> samples)
    {
        // Needs at least one sample. An even count averages the middle two: 1, 2, 3, 10 gives 2.5.
        var sorted = samples.Order().ToArray();
        var mid = sorted.Length / 2;
        var median = sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        return new Timing(median, sorted[0], sorted[^1]);
    }

    /// <summary>
    /// Lets a Timing stand in arithmetic and comparisons as its median; the spread is dropped.
    /// </summary>
    public static implicit operator double(Timing t) => t.Median;

    /// <summary>
    /// Dividing by 1000 turns nanoseconds into microseconds: 1500 prints as 1.50.
    /// </summary>
    public string Scaled(double by, string unit) => $"({Min / by:F2}-{Max / by:F2} {unit})";
}

/// <summary>What the binding benchmark calls.</summary>
public sealed class BenchTarget
{
    /// <summary>
    /// The raw callback calls this too, so both sides do the same addition and differ only in how
    /// they reach it.
    /// </summary>
    public static long Add(long a, long b) => a + b;

    public long Twice(long x) => x * 2;
}
