namespace EndToEnd.Tests;

/// <summary>A game stopped by a signal leaves the way a quit does: the reminder posted at quit and the analytics batch are kept.</summary>
[Collection(DisplayCollection.Name)]
public class QuitSignalTests(XDisplay display)
{
    private static readonly TimeSpan Minute = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_signal_ends_the_game_through_its_quit_path(string signal)
    {
        using var game = new GameProcess(display.Display, "--headless", "--dev");
        game.WaitForLine("Upgrade: opened with android", Minute);
        game.Signal(signal);
        Assert.True(game.WaitForExit(Minute), game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Lifecycle: reminder scheduled", game.Output);
        var reminders = Path.Combine(game.DataDir, "push", "reminders.json");
        Assert.True(File.Exists(reminders), game.Output);
        Assert.Contains("app_pause", File.ReadAllText(Path.Combine(game.DataDir, "analytics", "events.jsonl")));
    }
}
