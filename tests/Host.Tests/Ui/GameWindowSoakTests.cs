using GameHost.Testing.Soak;
using Xunit.Abstractions;

namespace Host.Tests.Ui;

/// <summary>
/// The window soak on the real game (built content, the game's windows through the real window
/// manager, loader pool and Lua bridge, driven by an update copy of the start-up script). The full
/// 3,000 cycles run in the bench runner (`bench/Bench -- soak`); the suite runs a shorter soak
/// with the same checks.
/// </summary>
[Collection(WindowSoakTests.Name)]
public sealed class GameWindowSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void The_games_windows_and_copies_opened_and_destroyed_leave_nothing_behind()
    {
        var result = WindowSoak.Run(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), cycles: 400, warmup: 100, s => output.WriteLine(s.ToString()));

        // Ten windows a cycle: the first window again, four more, two copies, the two scene windows, and one closed at once.
        Assert.Equal(400 * 10, result.WindowsOpened);
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        // A warning every cycle is a fault the log would fill with on a device.
        Assert.True(result.Warnings.All(w => w.Value < 300), string.Join("\n", result.Warnings.Select(w => $"{w.Value} x {w.Key}")));
        var faults = WindowSoak.Check(result);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
