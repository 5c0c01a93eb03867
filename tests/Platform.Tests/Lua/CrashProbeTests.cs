using System.Diagnostics;

namespace Platform.Tests.Lua;

/// <summary>
/// Sequences that once crashed the process (a Lua error unwinding through C# frames), each run in
/// a child process (tests/LuaProbe) so that a crash fails the test instead of ending the run.
/// </summary>
public sealed class CrashProbeTests
{
    [Theory]
    [InlineData("memory-in-coroutine")]
    [InlineData("memory-nested")]
    [InlineData("error-storm")]
    [InlineData("budget-nested")]
    [InlineData("finalizer-loop")]
    [InlineData("finalizer-memory")]
    [InlineData("deep-tree")]
    public async Task Survives_in_a_child_process(string scenario)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "LuaProbe.dll");
        var start = new ProcessStartInfo("dotnet", ["exec", probe, scenario])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{scenario} hung");
        }

        Assert.True(p.ExitCode == 0, $"{scenario} exited with {p.ExitCode}: {await error}");
        Assert.Equal(["survived", "okok"], (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
