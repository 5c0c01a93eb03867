/*
 * Drives the real game on an X display, waiting on its output lines between inputs. Esc must close
 * Main, and the mouse's back button over Home must bring up a confirmation, whose yes button ends
 * the process.
 */
namespace EndToEnd.Tests;

/// <summary>The phone's Back in the real window: Esc and the mouse's back button through the X server.</summary>
[Collection(DisplayCollection.Name)]
public class BackWindowTests(XDisplay display)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public void Esc_goes_back_from_the_themes_and_the_mouse_back_button_at_home_asks_before_the_game_ends()
    {
        using var game = new GameProcess(display.Display);
        var x = new XTool(display.Display);
        game.WaitForLine("Upgrade: background load finished, ok = true", Wait);
        var window = x.FindWindow(GameProcess.Title);
        x.ClickUntil(game, window.X + 270, window.Y + 650, "Upgrade: start pressed");
        game.WaitForLine("Transition: Home shown", Wait);
        x.ClickUntil(game, window.X + 270, window.Y + 430, "Home: play pressed");
        game.WaitForLine("Transition: Main shown", Wait);

        x.KeyUntil(game, "Escape", "Back: pressed over Main");
        game.WaitForLine("Main: closed", Wait);
        Thread.Sleep(500);

        // Button 8 is the back (thumb) button of an X mouse.
        x.ButtonUntil(game, window.X + 270, window.Y + 200, 8, "Back: pressed over Home");
        // The pattern is a regular expression, so the question mark is escaped to match literally.
        game.WaitForLine("Confirm: Leave the game\\?", Wait);
        game.WaitForLine("Transition: Confirm shown", Wait);
        Assert.False(game.HasExited);
        x.ClickUntil(game, window.X + 270, window.Y + 528, "Confirm: yes pressed");
        game.WaitForLine("Back: quitting", Wait);
        // Dispose kills a game that is still running, so this wait is what shows that it ended by
        // itself.
        Assert.True(game.WaitForExit(Wait), "the game ends");
    }
}
