/*
 * Drives one target through a chain of child processes and turns the outcome into an exit status.
 * Run makes a temporary state folder with current.bin in it, then loops: RunChild starts this same
 * assembly with --child, waits for it and adds its progress file to the totals. The exit code then
 * decides whether to stop, to go on after a hang, or to save the input of a crash. Parent and
 * child talk through that folder, the command line and the exit code, so the file layouts read
 * here must match what ChildLoop writes.
 */
using System.Diagnostics;
using System.IO.MemoryMappedFiles;

namespace Fuzz;

/// <summary>
/// Runs one target's inputs in a child process, so a native crash or a hang ends only the child:
/// the child keeps the input in hand in a shared memory file, and the parent saves it as a
/// regression case and starts a new child until the time or the input count is used up.
/// </summary>
public sealed class Campaign(FuzzTarget target, CampaignOptions options)
{
    /// <summary>
    /// ChildLoop's watchdog exits with this code after saving the input itself, so Run only counts
    /// it. Zero means the child's loop ended, and Run takes every other code for a crash.
    /// </summary>
    public const int HangExit = 3;

    /// <summary>
    /// Runs and failures are summed from the children's progress files, hangs and crashes from
    /// their exit codes.
    /// </summary>
    private long _runs;
    private int _failures;
    private int _hangs;
    private int _crashes;

    public int Run()
    {
        var state = Directory.CreateTempSubdirectory("fuzz-" + target.Name + "-").FullName;
        var clock = Stopwatch.StartNew();
        var restarts = 0;
        try
        {
            var current = Path.Combine(state, "current.bin");
            using (var f = File.Create(current))
            {
                // The child opens this file and does not create it, so it needs its full size
                // first: the input's length at offset 0 and its bytes from offset 8.
                f.SetLength(target.MaxLength + 8);
            }

            var first = true;
            while (true)
            {
                var left = options.Seconds - clock.Elapsed.TotalSeconds;
                var runsLeft = options.Runs - _runs;
                // The first child starts whatever the limits say, so the kept inputs are replayed
                // even with a tiny budget. A smoke run never gets a second child.
                if (!first && (left <= 1 || runsLeft <= 0 || options.Smoke))
                {
                    break;
                }

                // Adding the restart count gives each child another random sequence; with the same
                // seed it would walk back to the input that ended the last one. Only the first
                // child replays, so a kept input that crashes cannot stop the campaign.
                var exit = RunChild(state, Math.Max(1, left), runsLeft, options.Seed + restarts, first);
                first = false;
                restarts++;
                if (exit == 0)
                {
                    if (options.Smoke || ReadProgress(state).Done)
                    {
                        break;
                    }

                    continue;
                }

                if (exit == HangExit)
                {
                    _hangs++;
                    continue;
                }

                // A native crash: the input in hand is in the shared file.
                _crashes++;
                var input = ReadCurrent(current);
                var saved = Findings.Save(options.FindingsFolder(target), "crash", input, $"child exited with code {exit}");
                Console.WriteLine($"{target.Name}: CRASH (exit {exit}) on a {input.Length}-byte input, kept as {saved}");
                // The count covers every child, also hung ones, but is tested only after a crash:
                // the 51st child or a later one ends the campaign by crashing.
                if (restarts > 50)
                {
                    Console.WriteLine($"{target.Name}: too many crashes, stopping");
                    break;
                }
            }
        }
        finally
        {
            Directory.Delete(state, true);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{target.Name}: {_runs:N0} inputs in {seconds:F0} s ({_runs / Math.Max(seconds, 0.001):N0}/s), {_failures} failures, {_hangs} hangs, {_crashes} crashes");
        return _failures + _hangs + _crashes == 0 ? 0 : 1;
    }

    private int RunChild(string state, double seconds, long runs, int seed, bool replay)
    {
        var self = typeof(Campaign).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
        };
        // Numbers are written in the invariant culture because Options.Parse reads them that way.
        // Seconds are rounded to a whole number, which is why Run passes at least 1.
        foreach (var arg in new[] { "exec", self, "--child", target.Name, "--state", state, "--seconds", seconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture),
            "--runs", runs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--findings", options.FindingsFolder(target) })
        {
            psi.ArgumentList.Add(arg);
        }

        if (options.Smoke)
        {
            psi.ArgumentList.Add("--smoke");
        }

        if (!replay)
        {
            psi.ArgumentList.Add("--no-replay");
        }

        // A reader that balloons fails inside the child instead of taking the machine's memory.
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x60000000";
        psi.Environment["DOTNET_gcServer"] = "0";
        psi.Environment["DOTNET_TieredPGO"] = "0";
        using var child = Process.Start(psi)!;
        child.WaitForExit();
        var progress = ReadProgress(state);
        _runs += progress.Runs;
        _failures += progress.Failures;
        // Removed so that a next child that dies before its first report counts as zero instead of
        // adding these numbers again.
        File.Delete(Path.Combine(state, "progress"));
        return child.ExitCode;
    }

    /// <summary>
    /// The file holds "runs failures", with a third word once the budget is used up: "5000 2" gives
    /// (5000, 2, false) and "7312 2 done" gives (7312, 2, true). No file means that the child ended
    /// before any report.
    /// </summary>
    private static (long Runs, int Failures, bool Done) ReadProgress(string state)
    {
        var path = Path.Combine(state, "progress");
        if (!File.Exists(path))
        {
            return (0, 0, false);
        }

        var parts = File.ReadAllText(path).Split(' ');
        return (long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), parts.Length > 2 && parts[2] == "done");
    }

    private static byte[] ReadCurrent(string path)
    {
        using var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        // The clamp keeps a damaged length, negative or past the end, from breaking the read while
        // a crash is being saved.
        var length = Math.Clamp(view.ReadInt32(0), 0, (int)view.Capacity - 8);
        var bytes = new byte[length];
        view.ReadArray(8, bytes, 0, length);
        return bytes;
    }
}

/// <summary>How long to run, how many inputs, which random seed, and where to keep findings.</summary>
public sealed record CampaignOptions(double Seconds, long Runs, int Seed, bool Smoke, string? Findings)
{
    /// <summary>
    /// Without a findings folder the cases go to the project's own regressions folder, where
    /// Paths.Inputs picks them up for replay in the next campaign.
    /// </summary>
    public string FindingsFolder(FuzzTarget target) => Path.Combine(Findings ?? Paths.SourceRegressions, target.Name);
}
