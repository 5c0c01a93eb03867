namespace EndToEnd.Tests;

/// <summary>Clicks and key taps shorter than a frame, through the X server into the real window.</summary>
[Collection(DisplayCollection.Name)]
public class QuickInputWindowTests(XDisplay display)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        using var game = new GameProcess(display.Display);
        var x = new XTool(display.Display);
        game.WaitForLine("Upgrade: background load finished, ok = true", Wait);
        game.WaitForLine("Transition: Upgrade shown", Wait);
        var window = x.FindWindow(GameProcess.Title);

        // The game is stopped while the button goes down and up: its next poll gets both at once.
        x.ClickWithinOneFrame(game, (window.X + 270, window.Y + 650));
        game.WaitForLine("Upgrade: start pressed", TimeSpan.FromSeconds(10));
        Assert.DoesNotContain("Input is read once a frame", game.Output);

        // A key tapped the same way: the screenshot key writes a picture.
        game.WaitForLine("Home: opened", Wait);
        game.Pause();
        try
        {
            x.Tap("F9");
        }
        finally
        {
            game.Resume();
        }

        game.WaitForLine(@"Screenshot written to .*screenshot-1\.png", TimeSpan.FromSeconds(10));
    }
}
