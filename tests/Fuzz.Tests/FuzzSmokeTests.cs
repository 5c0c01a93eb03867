/*
 * Checks the fuzz targets and the loop that drives them. For each target a child process does a
 * smoke run, which must exit with 0, print a clean summary and leave its findings directory empty.
 * The other two tests work in this process: one requires seed inputs for each target, the other
 * runs the loop on a probe that throws on purpose and expects the input to be kept.
 */
using System.Diagnostics;

namespace Fuzz.Tests;

/// <summary>
/// Every fuzz target, briefly: its seeds, every kept regression case and a few hundred mutations,
/// in a child process as a campaign runs them, so a native crash fails the test instead of the run.
/// </summary>
public class FuzzSmokeTests
{
    /// <summary>
    /// Built from Targets.All, so a target added there gets its own test case without a change
    /// here.
    /// </summary>
    public static TheoryData<string> TargetNames => [.. Targets.All.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(TargetNames))]
    public async Task Seeds_regressions_and_a_short_run_pass(string target)
    {
        var findings = Directory.CreateTempSubdirectory("fuzz-smoke-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { "exec", typeof(Targets).Assembly.Location, target, "--smoke", "--findings", findings })
            {
                psi.ArgumentList.Add(arg);
            }

            using var process = Process.Start(psi)!;
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // Reading of stderr starts before stdout is awaited; otherwise a child that fills the
            // stderr pipe would block while this side waits for stdout to end. The one token
            // limits both reads and the exit wait to two minutes together.
            var stderr = process.StandardError.ReadToEndAsync(timeout.Token);
            var output = await process.StandardOutput.ReadToEndAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token);
            Assert.True(process.ExitCode == 0, $"{target} smoke failed (exit {process.ExitCode}):\n{output}\n{await stderr}");
            Assert.Contains(" 0 failures, 0 hangs, 0 crashes", output, StringComparison.Ordinal);
            Assert.Empty(Directory.EnumerateFiles(findings, "*", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(findings, true);
        }
    }

    [Fact]
    public void Every_target_has_a_seed_corpus()
    {
        foreach (var target in Targets.All)
        {
            Assert.True(Paths.Inputs("corpus", target.Name).Count > 0, $"no seeds for {target.Name}");
        }
    }

    [Fact]
    public void A_reader_fault_is_found_and_kept()
    {
        // The runner itself: an undocumented exception is a finding, kept with its input.
        var target = new FuzzTarget("probe", d => { if (d.Length > 3 && d[0] == 0xFF) throw new NullReferenceException("bug"); }, e => e is InvalidDataException, []);
        var state = Directory.CreateTempSubdirectory("fuzz-probe-").FullName;
        try
        {
            using (var f = File.Create(Path.Combine(state, "current.bin")))
            {
                f.SetLength(target.MaxLength + 8);
            }

            new ChildLoop(target, state, Path.Combine(state, "found"), 30, 20_000, 7, false, false).Run();
            var kept = Directory.GetFiles(Path.Combine(state, "found"), "fail-*.bin");
            Assert.NotEmpty(kept);
            // The probe throws only for inputs longer than 3 bytes that begin with 0xFF, so a kept
            // file with another first byte would not be the input that failed.
            Assert.All(kept, k => Assert.Equal(0xFF, File.ReadAllBytes(k)[0]));
        }
        finally
        {
            Directory.Delete(state, true);
        }
    }
}
