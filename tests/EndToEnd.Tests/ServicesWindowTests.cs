namespace EndToEnd.Tests;

/// <summary>The development window of services in the real window: an ad drawn over the game, its close button, a toast.</summary>
[Collection(DisplayCollection.Name)]
public class ServicesWindowTests(XDisplay display)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    // The rewarded ad's background and the toast's panel.
    private static readonly (byte R, byte G, byte B) AdPurple = (31, 13, 77);

    [Fact]
    public void F4_opens_the_services_and_a_rewarded_ad_plays_over_the_game_until_closed()
    {
        using var game = new GameProcess(display.Display, "--dev");
        var x = new XTool(display.Display);
        game.WaitForLine("Upgrade: background load finished, ok = true", Wait);
        var window = x.FindWindow(GameProcess.Title);
        x.Run("mousemove", "--sync", (window.X + 20).ToString(), (window.Y + 20).ToString());
        x.Key("F4");
        game.WaitForLine("execute push init", Wait);

        // The ads load in 1.5 s after the start.
        Thread.Sleep(2000);

        // The first button, top left of the list; then the ad's close button, top right.
        x.Click(window.X + 135, window.Y + 222);
        game.WaitForLine("Services: video: VideoOpen", Wait);
        x.Key("F9");
        var path = game.WaitForLine(@"Screenshot written to (.*screenshot-1\.png)", Wait).Groups[1].Value;
        var shot = new Png(path);
        var (r, g, b) = shot.Average(10, 300, 40, 40);
        Assert.True(Math.Abs(r - AdPurple.R) + Math.Abs(g - AdPurple.G) + Math.Abs(b - AdPurple.B) < 30, $"no ad on screen: {(r, g, b)}");

        game.WaitForLine("Services: video: VideoEarnedReward", Wait);
        x.Click(window.X + 454, window.Y + 48);
        game.WaitForLine("Services: video: VideoClosed", Wait);

        // The toast button: the first of the second row.
        x.Click(window.X + 135, window.Y + 298);
        game.WaitForLine("Services: Toast", Wait);

        // "Save screenshot": the window's picture with the watermark in the bottom-right corner, in the gallery.
        x.Click(window.X + 405, window.Y + 298);
        var saved = game.WaitForLine(@"Services: saving (Pictures/Game/shot-\d+\.png)", Wait).Groups[1].Value;
        game.WaitForLine("onPluginResult code: 10000", Wait);
        var picture = new Png(Path.Combine(game.DataDir, saved));
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // Orange at 85% over the window's dark background; the mark's transparent edge leaves the background.
        var (mr, mg, mb) = picture.Average(460, 944, 60, 12);
        Assert.True(Math.Abs(mr - 220) + Math.Abs(mg - 124) + Math.Abs(mb - 28) < 30, $"no watermark: {(mr, mg, mb)}");
        var (br, bg, bb) = picture.Average(300, 944, 60, 12);
        Assert.True(Math.Abs(br - 0x14) + Math.Abs(bg - 0x1E) + Math.Abs(bb - 0x28) < 30, $"the mark reaches too far: {(br, bg, bb)}");
    }
}
