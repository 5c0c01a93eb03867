using System.Diagnostics;
using System.Globalization;
using Platform.Engine;
using Quillon;
using Tandrix;
using Vortel;
using Vortel.UI;

namespace GameHost.Testing.Soak;

/// <summary>What is left between two soak cycles, after every collector has run.</summary>
/// <param name="Cycles">Cycles finished when the sample was taken.</param>
/// <param name="Pooled">Loaders in the loader pool.</param>
/// <param name="References">The pooled loaders' reference counts, summed.</param>
/// <param name="LuaBytes">The Lua heap after a full collection.</param>
/// <param name="Handles">Host objects referenced from Lua.</param>
/// <param name="ManagedBytes">The managed heap after a full collection.</param>
/// <param name="Scenes">Scenes open in the engine.</param>
/// <param name="Tasks">Frame tasks waiting in the scheduler.</param>
public readonly record struct SoakSample(int Cycles, int Pooled, int References, long LuaBytes, int Handles, long ManagedBytes, int Scenes, int Tasks)
{
    /// <summary>Each pooled loader with its reference count.</summary>
    public IReadOnlyList<string> Loaders { get; init; } = [];

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "after {0,5} cycles: pool {1,3} loaders ({2,3} references), Lua heap {3,8:F1} KB ({4,4} object handles), managed heap {5,6:F2} MB, {6} scenes, {7} tasks",
        Cycles,
        Pooled,
        References,
        LuaBytes / 1024.0,
        Handles,
        ManagedBytes / (1024.0 * 1024.0),
        Scenes,
        Tasks);
}

/// <summary>The samples of one soak run and what went wrong on the way.</summary>
/// <param name="Before">Before the first cycle.</param>
/// <param name="Start">After the first cycle: what the game keeps for the rest of the run once loaded (its pictures and sounds) is in.</param>
/// <param name="Warm">After the warm-up cycles.</param>
/// <param name="End">After the last cycle.</param>
/// <param name="Warnings">Warnings logged on the way, by their first line, with how often each came.</param>
public sealed record SoakResult(SoakSample Before, SoakSample Start, SoakSample Warm, SoakSample End, int WindowsOpened, int Frames, TimeSpan Elapsed, IReadOnlyList<string> Errors, IReadOnlyDictionary<string, int> Warnings);

/// <summary>
/// The window soak on the real game: the built content, the shipped configuration and the game
/// entry on the headless host, with an update copy of the start-up script ("Lua/Init.lua" in the
/// per-user folder) that drives the windows. Each cycle opens the game's windows and dynamic
/// copies of them through the real window manager, loader pool and Lua bridge, waits until they
/// are open, closes and destroys them. Samples are taken before the first cycle, after it, after
/// the warm-up cycles and at the end, each after the loader pool, Lua and the managed heap have been collected.
/// </summary>
public static class WindowSoak
{
    /// <summary>
    /// The update copy of the start-up script: the game's own (content/Lua/Init.lua, run as it is
    /// in a function of its own) followed by the driver of the windows.
    /// </summary>
    public static byte[] DriverScript()
    {
        using var stream = typeof(WindowSoak).Assembly.GetManifestResourceStream("GameHost.Testing.Soak.SoakInit.lua")
            ?? throw new InvalidOperationException("The soak driver script is not embedded.");
        using var reader = new StreamReader(stream);
        var text = "(function(...)\n" + File.ReadAllText(ShippedInit()) + "\nend)(...)\n" + reader.ReadToEnd();
        return System.Text.Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The game's own start-up script (content/Lua/Init.lua above the tests).</summary>
    public static string ShippedInit()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "Lua", "Init.lua");
            if (File.Exists(file))
            {
                return file;
            }
        }

        throw new FileNotFoundException("content/Lua/Init.lua not found above " + AppContext.BaseDirectory);
    }

    /// <param name="streamingAssets">The content build's in-app folder.</param>
    /// <param name="cycles">Cycles in all, warm-up included.</param>
    /// <param name="warmup">Cycles before the sample the end is compared with.</param>
    /// <param name="progress">Told each sample as it is taken.</param>
    /// <param name="every">Extra samples (for <paramref name="progress"/>) every so many cycles; 0 for none.</param>
    public static SoakResult Run(string streamingAssets, int cycles, int warmup, Action<SoakSample>? progress = null, int every = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(warmup, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(cycles, warmup);

        // Shipped encrypted, as a downloaded script is.
        var update = new Dictionary<string, byte[]> { ["Lua/Init.lua.bytes"] = CryptUtility.EncryptLuaScripts(DriverScript()) };
        using var game = new HeadlessGame(streamingAssets, HeadlessGame.ShippedAppConfigs(), update);
        var errors = new List<string>();
        var warnings = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!game.StepUntil(() => UIModule.HasInstance && UIModule.Instance.IsOpen("Upgrade"), 60))
        {
            throw new InvalidOperationException("\"Upgrade\" never opened: " + string.Join(" | ", game.Errors));
        }

        // The first window's background load holds loaders of its own until it ends.
        if (!game.StepUntil(() => game.Logged("Upgrade: background load finished"), 60))
        {
            throw new InvalidOperationException("The background load of \"Upgrade\" never finished: " + string.Join(" | ", game.Errors));
        }

        var lua = (QuillonGame.Instance?.LuaModule ?? LuaModule.Instance).ENV;
        using var step = (lua.DoString("return Soak.Step", "soak")[0] as Platform.Lua.LuaFunction)
            ?? throw new InvalidOperationException("The update copy of Init did not run: no Soak.Step.");
        using var idle = (Platform.Lua.LuaFunction)lua.DoString("return Soak.Idle", "soak")[0]!;

        SoakSample Sample(int done)
        {
            Drain(game, errors, warnings);
            VResourceModule.Collect();
            lua.FullCollect();
            lua.FullCollect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // References dropped by finalizers are handed back to Lua on the main thread.
            game.Host.RunFrame();
            VResourceModule.Collect();
            lua.FullCollect();
            Drain(game, errors, warnings);
            var pooled = AbstractResourceLoader.PooledLoaders.ToList();
            var sample = new SoakSample(done, pooled.Count, pooled.Sum(l => l.RefCount), lua.MemoryBytes, lua.LiveObjectHandles, GC.GetTotalMemory(true),
                game.Engine.Scenes.Count(s => s.IsLoaded), game.Engine.Scheduler.WaitingCount)
            {
                Loaders = [.. pooled.Select(l => $"{l} x{l.RefCount}").Order(StringComparer.Ordinal)],
            };
            progress?.Invoke(sample);
            return sample;
        }

        var clock = Stopwatch.StartNew();
        var before = Sample(0);
        var start = before;
        var warm = before;
        var frames = 0;
        var done = 0;
        var stalled = 0;
        while (done < cycles)
        {
            var was = done;
            done = Convert.ToInt32(step.Call()[0], CultureInfo.InvariantCulture);
            game.Host.Step(1, game.Host.FixedDelta);
            frames++;
            // Bundles load on worker threads: a phase that waits gives them real time.
            if (done == was && ++stalled > 2)
            {
                Thread.Sleep(0);
            }

            if (done != was)
            {
                stalled = 0;
                if (done % 50 == 0)
                {
                    Drain(game, errors, warnings);
                }

                if (done == 1)
                {
                    start = Sample(done);
                }

                if (done == warmup)
                {
                    warm = done == 1 ? start : Sample(done);
                }
                else if (every > 0 && done % every == 0 && done < cycles)
                {
                    Sample(done);
                }
            }

            if (stalled > 20_000)
            {
                throw new InvalidOperationException($"Cycle {done + 1} never finished: " + string.Join(" | ", errors.Concat(game.Errors).Take(10)));
            }
        }

        if (!(bool)idle.Call()[0]!)
        {
            throw new InvalidOperationException("The driver stopped inside a cycle.");
        }

        var end = Sample(done);
        var opened = Convert.ToInt32(lua.DoString("return Soak.Opened", "soak")[0], CultureInfo.InvariantCulture);
        return new SoakResult(before, start, warm, end, opened, frames, clock.Elapsed, errors, warnings);
    }

    /// <summary>
    /// What the run shows leaking: the loader pool (loaders and references), the open scenes or the
    /// waiting tasks not back where the first cycle left them, the Lua heap, its object handles or the managed heap more than 5% above the warm-up sample.
    /// </summary>
    public static IReadOnlyList<string> Check(SoakResult result)
    {
        var (start, warm, end) = (result.Start, result.Warm, result.End);
        var faults = new List<string>();
        if (end.Pooled != start.Pooled || end.References != start.References)
        {
            faults.Add($"loader pool {start.Pooled} loaders ({start.References} references) after the first cycle, {end.Pooled} ({end.References}) at the end; "
                + $"gone: {string.Join(", ", start.Loaders.Except(end.Loaders))}; new: {string.Join(", ", end.Loaders.Except(start.Loaders))}");
        }

        if (end.Scenes != start.Scenes || end.Tasks != start.Tasks)
        {
            faults.Add($"{start.Scenes} scenes and {start.Tasks} waiting tasks after the first cycle, {end.Scenes} and {end.Tasks} at the end");
        }

        void Within(string what, double warmValue, double endValue)
        {
            if (endValue > warmValue * 1.05)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{what}: {warmValue:F0} after the warm-up, {endValue:F0} at the end (+{((endValue / warmValue) - 1) * 100:F1}%)"));
            }
        }

        Within("Lua heap (bytes)", warm.LuaBytes, end.LuaBytes);
        Within("Lua object handles", warm.Handles, end.Handles);
        Within("managed heap (bytes)", warm.ManagedBytes, end.ManagedBytes);
        return faults;
    }

    // Keeps the errors and forgets the rest of the log, which would otherwise grow with every cycle.
    private static void Drain(HeadlessGame game, List<string> errors, Dictionary<string, int> warnings)
    {
        lock (game.Log)
        {
            foreach (var (text, type) in game.Log)
            {
                if (type is LogType.Error or LogType.Exception && errors.Count < 100)
                {
                    errors.Add(text);
                }
                else if (type is LogType.Warning)
                {
                    // "[12:00:00.0000]message", its first line: the same warning each cycle counts once.
                    var line = text.Split('\n')[0];
                    var key = line.StartsWith('[') && line.IndexOf(']', StringComparison.Ordinal) is > 0 and var close ? line[(close + 1)..] : line;
                    warnings[key] = warnings.GetValueOrDefault(key) + 1;
                }
            }

            game.Log.Clear();
        }
    }
}
