using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Start-up as a player meets it, in real processes under X (xvfb-run): the game (`dotnet game.dll`)
/// against a bare Raylib-cs program opening the same 540x960 window (`dotnet BareWindow.dll`),
/// alternating, median and spread of the runs. Measured: process start to the end of a one-frame
/// run (`--frames 1`, target at most 1.2x the bare program) and process start to the "Upgrade"
/// window open (its script's log line; target at most 1.5x the bare program's first frame).
/// Both programs are built in Release first (skip with --no-build); --game PATH measures another
/// build of the game (an older checkout, to compare under the same load).
/// `xvfb-run -a -s "-screen 0 1600x1600x24" dotnet run -c Release --project bench/Bench -- boot [runs] [--no-build] [--game PATH]`
/// </summary>
public static class BootSuite
{
    public static int Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("No DISPLAY: run under xvfb-run -a -s \"-screen 0 1600x1600x24\".");
            return 2;
        }

        var runs = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 9;
        var repo = FindRepository();
        var at = Array.IndexOf(args, "--game");
        var game = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : Path.Combine(repo, "src/App/bin/Release/net10.0/game.dll");
        var bare = Path.Combine(repo, "bench/BareWindow/bin/Release/net10.0/BareWindow.dll");
        if (!args.Contains("--no-build") && !(Build(repo, "src/App") && Build(repo, "bench/BareWindow")))
        {
            return 1;
        }

        // The bare program is this bench's own: built when it is missing, whatever --no-build says.
        if (!File.Exists(bare) && !Build(repo, "bench/BareWindow"))
        {
            return 1;
        }

        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"No game at {game}: build it (dotnet build src/App -c Release) or leave out --no-build.");
            return 1;
        }

        var data = Directory.CreateTempSubdirectory("boot-bench-").FullName;
        try
        {
            // One of each first: the file cache and the runtime's own start-up caches are warm for both.
            Start(bare, [], null);
            Start(game, ["--frames", "1", "--data-dir", data], null);
            var bareFrame = new List<double>();
            var gameFrame = new List<double>();
            var gameUpgrade = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bareFrame.Add(Start(bare, [], null).Exit);
                gameFrame.Add(Start(game, ["--frames", "1", "--data-dir", data], null).Exit);
                gameUpgrade.Add(Start(game, ["--frames", "600", "--data-dir", data], "Upgrade: opened").Line);
            }

            Console.WriteLine($"Boot, {runs} runs each, alternating (median, min-max):");
            Console.WriteLine($"  bare Raylib-cs program, start to exit after one frame: {Describe(bareFrame)}");
            Console.WriteLine($"  game --frames 1,        start to exit after one frame: {Describe(gameFrame)}");
            Console.WriteLine($"  game,                   start to \"Upgrade\" open:       {Describe(gameUpgrade)}");
            var frameRatio = Median(gameFrame) / Median(bareFrame);
            var upgradeRatio = Median(gameUpgrade) / Median(bareFrame);
            Console.WriteLine($"  first frame: {frameRatio:F2}x the bare program (target <= 1.2x) {(frameRatio <= 1.2 ? "met" : "NOT met")}");
            Console.WriteLine($"  \"Upgrade\" open: {upgradeRatio:F2}x the bare program's first frame (target <= 1.5x) {(upgradeRatio <= 1.5 ? "met" : "NOT met")}");
            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("GameHost.slnx not found above " + AppContext.BaseDirectory);
    }

    private static bool Build(string repo, string project)
    {
        var psi = new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "-nologo", "-clp:ErrorsOnly"]) { WorkingDirectory = repo, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"Building {project} failed:\n{output}");
        }

        return p.ExitCode == 0;
    }

    /// <summary>Milliseconds from the start to the exit, and to the first output line containing <paramref name="marker"/>.</summary>
    private static (double Exit, double Line) Start(string dll, string[] args, string? marker)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        var line = double.NaN;
        var seen = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (marker is not null && e.Data?.Contains(marker, StringComparison.Ordinal) == true && !seen.IsSet)
            {
                line = clock.Elapsed.TotalMilliseconds;
                seen.Set();
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (marker is not null)
        {
            if (!seen.Wait(TimeSpan.FromSeconds(60)))
            {
                p.Kill(true);
                throw new InvalidOperationException($"{dll} never printed \"{marker}\"");
            }

            p.Kill(true);
            p.WaitForExit();
            return (clock.Elapsed.TotalMilliseconds, line);
        }

        p.WaitForExit();
        var exit = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{dll} exited with {p.ExitCode}");
        }

        return (exit, line);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Describe(List<double> values) =>
        $"{Median(values),7:F0} ms ({values.Min():F0}-{values.Max():F0})";
}
