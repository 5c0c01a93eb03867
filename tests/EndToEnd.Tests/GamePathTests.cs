using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The sample game played through the real window: first window, a click, the second window.</summary>
[Collection(DisplayCollection.Name)]
public class GamePathTests(XDisplay display)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private static readonly (byte R, byte G, byte B) StartOrange = (0xF3, 0x9C, 0x12);
    private static readonly (byte R, byte G, byte B) CloseRed = (0xC0, 0x39, 0x2B);
    private static readonly (byte R, byte G, byte B) UpgradeBackground = (0x1B, 0x28, 0x38);

    private static Png Screenshot(GameProcess game, XTool x, int number)
    {
        x.Key("F9");
        var path = game.WaitForLine($@"Screenshot written to (.*screenshot-{number}\.png)", Wait).Groups[1].Value;
        // Checked from the game's own folder: other runs on the machine may write the kept copy at the same time.
        var png = new Png(path);
        try
        {
            File.Copy(path, Path.Combine(Path.GetTempPath(), $"e2e-{Path.GetFileName(path)}"), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a copy for people to look at; another run is writing it, or owns it.
        }

        return png;
    }

    private static void AssertNear((double R, double G, double B) actual, (byte R, byte G, byte B) expected, string what)
    {
        var distance = Math.Abs(actual.R - expected.R) + Math.Abs(actual.G - expected.G) + Math.Abs(actual.B - expected.B);
        Assert.True(distance < 30, $"{what}: expected about {expected}, found {actual}");
    }

    [Fact]
    public void Upgrade_opens_with_its_argument_and_its_button_leads_to_the_themes()
    {
        // Raylib numbers its pictures from 000 in each process and overwrites, so start from none.
        foreach (var stray in StrayScreenshots())
        {
            File.Delete(stray);
        }

        using var game = new GameProcess(display.Display);
        var x = new XTool(display.Display);
        game.WaitForLine("Upgrade: opened with android", Wait);
        game.WaitForLine("Transition: Upgrade shown", Wait);
        game.WaitForLine("Upgrade: background load finished, ok = true", Wait);
        var window = x.FindWindow(GameProcess.Title);

        // The pointer rests over the window so the key goes to it.
        x.Run("mousemove", "--sync", (window.X + 20).ToString(), (window.Y + 20).ToString());
        var upgrade = Screenshot(game, x, 1);
        Assert.Equal((540, 960), (upgrade.Width, upgrade.Height));
        // The start button: 300x92 at 170 below the centre.
        AssertNear(upgrade.Average(200, 630, 40, 20), StartOrange, "start button");
        AssertNear(upgrade.Average(10, 500, 20, 20), UpgradeBackground, "background");
        // The title is drawn where the title is: light pixels in its box, none beside it.
        Assert.True(upgrade.CountDifferent(170, 140, 200, 60, UpgradeBackground, 120) > 200, "no title text drawn");
        Assert.Equal(0, upgrade.CountDifferent(10, 140, 100, 60, UpgradeBackground, 40));
        // The progress bar is full once the load has finished.
        AssertNear(upgrade.Average(70, 430, 400, 16), (0x4C, 0xD9, 0x64), "progress bar");

        // A tap shorter than a frame still counts as a press.
        x.Tap("F9");
        game.WaitForLine(@"Screenshot written to .*screenshot-2\.png", Wait);

        x.Click(window.X + 270, window.Y + 650);
        game.WaitForLine("Upgrade: start pressed", Wait);

        // The home screen's play button sits where the start button was.
        game.WaitForLine("Home: opened", Wait);
        x.ClickUntil(game, window.X + 270, window.Y + 430, "Home: play pressed");
        game.WaitForLine(@"Main: opened with 3 themes", Wait);
        game.WaitForLine("Transition: Main shown", Wait);
        var main = Screenshot(game, x, 3);
        AssertNear(main.Average(130, 880, 50, 20), CloseRed, "close button");
        // Three theme tabs with their names, the first lit as the theme in front.
        (byte R, byte G, byte B)[] tabColours = [(0x3B, 0x87, 0xFF), (0x2E, 0x40, 0x57), (0x2E, 0x40, 0x57)];
        for (var tab = 0; tab < 3; tab++)
        {
            var left = 35 + (tab * 160);
            AssertNear(main.Average(left + 3, 673, 8, 8), tabColours[tab], $"tab {tab + 1}");
            Assert.True(main.CountDifferent(left + 20, 676, 110, 26, tabColours[tab], 120) > 60, $"tab {tab + 1} has no name");
        }

        // The theme in front is a picture on the depth view's page, not the plain background.
        Assert.True(main.CountDifferent(170, 170, 200, 360, (0x0F, 0x17, 0x21), 40) > 20000, "the theme picture is drawn");

        // And back: the close button returns to the home screen, which keeps accepting clicks.
        x.Click(window.X + 270, window.Y + 890);
        game.WaitForLine("Main: close pressed", Wait);
        var output = WaitFor(game, "Home: opened", 2);
        Assert.True(Regex.Matches(output, "Home: opened").Count == 2, output);

        // The screenshot key is the game's alone: nothing landed in the working folder.
        Assert.Empty(StrayScreenshots());
    }

    // What Raylib's own screenshot key would write: "screenshotNNN.png" in the working folder.
    private static string[] StrayScreenshots() =>
        [.. Directory.GetFiles(GameProcess.AppFolder, "screenshot*.png").Order(StringComparer.Ordinal)];

    private static string WaitFor(GameProcess game, string text, int count)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (DateTime.UtcNow < deadline)
        {
            if (Regex.Matches(game.Output, Regex.Escape(text)).Count >= count)
            {
                return game.Output;
            }

            Thread.Sleep(50);
        }

        return game.Output;
    }
}
