/*
 * Runs the real game on the X display for a fixed number of frames and judges it from outside, by
 * exit code, collected output and the picture it leaves. Each test names its screenshot with a new
 * GUID, waits for GameProcess to report the exit, and only then decodes the file with Png.
 */
namespace EndToEnd.Tests;

[Collection(DisplayCollection.Name)]
public class BootTests(XDisplay display)
{
    private static readonly TimeSpan Minute = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_window_runs_the_asked_frames_and_writes_a_portrait_screenshot()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"boot-{Guid.NewGuid():N}.png");
        using var game = new GameProcess(display.Display, "--frames", "30", "--screenshot", shot);
        // The exit comes first because ExitCode can be read only from an ended process, and the
        // picture is complete by then.
        Assert.True(game.WaitForExit(Minute), "the game did not quit after 30 frames:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        var png = new Png(shot);
        // No size option was passed, so this pins the default window: 540 wide, 960 high.
        Assert.Equal((540, 960), (png.Width, png.Height));
        File.Delete(shot);
    }

    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("480x800", 480, 800)]
    public void The_size_option_sets_the_window_size(string size, int width, int height)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"boot-{Guid.NewGuid():N}.png");
        using var game = new GameProcess(display.Display, "--size", size, "--frames", "30", "--screenshot", shot);
        Assert.True(game.WaitForExit(Minute), game.Output);
        Assert.Equal(0, game.ExitCode);
        var png = new Png(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        File.Delete(shot);
    }

    [Fact]
    public void Development_build_dumps_the_environment_and_draws_the_overlay_top_left()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"dev-{Guid.NewGuid():N}.png");
        using var game = new GameProcess(display.Display, "--dev", "--frames", "40", "--screenshot", shot);
        Assert.True(game.WaitForExit(Minute), game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Application.platform = LinuxPlayer", game.Output);
        Assert.Contains("Application.persistentDataPath = " + game.DataDir, game.Output);
        var png = new Png(shot);
        // The sample comes from the right edge at half height, x = 538 and y = 480 in a 540x960
        // picture, well outside the overlay's box.
        var background = png[png.Width - 2, png.Height / 2];
        // The overlay text sits in the 300x100 box at the top-left corner; the rest of that row band is empty.
        Assert.True(png.CountDifferent(0, 0, 300, 40, background) > 50, "no overlay text drawn top-left");
        File.Delete(shot);
    }
}
