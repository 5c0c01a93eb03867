using GameHost.Testing;
namespace EndToEnd.Tests;

/// <summary>The game played in the real window by mouse: a theme, its first stage solved tile by tile, the win, the saved picture.</summary>
[Collection(DisplayCollection.Name)]
public class StagePlayWindowTests(XDisplay display)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private static int _shots;

    private static Png Screenshot(GameProcess game, XTool x, string keep)
    {
        var number = ++_shots;
        x.Key("F9");
        var path = game.WaitForLine($@"Screenshot written to (.*screenshot-{number}\.png)", Wait).Groups[1].Value;
        try
        {
            File.Copy(path, Path.Combine(Path.GetTempPath(), $"e2e-{keep}.png"), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a copy for people to look at.
        }

        return new Png(path);
    }

    /// <summary>
    /// Where a board cell shows in the 540x960 window: the stage camera sits at (0, 0.2, -8) with a
    /// 60° vertical field of view; cells are 1.05 apart around the origin, their faces at z -0.15.
    /// </summary>
    private static (int X, int Y) CellOnScreen(int cell, int size)
    {
        var half = (size - 1) / 2.0;
        double wx = ((cell % size) - half) * 1.05, wy = (half - (cell / size)) * 1.05;
        var f = 1 / Math.Tan(Math.PI / 6);
        const double depth = 8 - 0.15, aspect = 540.0 / 960.0;
        return ((int)Math.Round(270 + (f * wx / (depth * aspect) * 270)), (int)Math.Round(480 - (f * (wy - 0.2) / depth * 480)));
    }

    [Fact]
    public void The_first_stage_is_won_by_mouse_and_its_picture_is_saved_with_the_watermark()
    {
        _shots = 0;
        using var game = new GameProcess(display.Display);
        var x = new XTool(display.Display);
        game.WaitForLine("Upgrade: background load finished, ok = true", Wait);
        var window = x.FindWindow(GameProcess.Title);
        x.ClickUntil(game, window.X + 270, window.Y + 650, "Upgrade: start pressed");
        game.WaitForLine("Home: opened", Wait);
        game.WaitForLine("Transition: Home shown", Wait);
        Screenshot(game, x, "home");
        x.ClickUntil(game, window.X + 270, window.Y + 430, "Home: play pressed");
        game.WaitForLine("Main: opened with", Wait);
        game.WaitForLine("Transition: Main shown", Wait);
        Thread.Sleep(300);
        Screenshot(game, x, "themes");

        // The first theme's row, then the first stage of its grid.
        x.ClickUntil(game, window.X + 110, window.Y + 700, "Main: theme 1 pressed");
        game.WaitForLine("Stages: theme 1 opened", Wait);
        game.WaitForLine("Transition: Stages shown", Wait);
        Thread.Sleep(200);
        Screenshot(game, x, "stages");
        x.ClickUntil(game, window.X + 105, window.Y + 225, "Stages: stage 1-1 pressed");
        var cells = game.WaitForLine(@"Stage: board ([\d,]+)", Wait).Groups[1].Value.Split(',').Select(int.Parse).ToArray();
        game.WaitForLine("Board: tiles placed", Wait);
        game.WaitForLine("Transition: Stage shown", Wait);
        Thread.Sleep(300);
        var playing = Screenshot(game, x, "stage");
        Assert.Equal(9, cells.Length);

        // Each tap slides the tile next to the gap; the test follows the board as the game does.
        foreach (var tile in SlidingPuzzle.Solve(cells, 3))
        {
            var at = Array.IndexOf(cells, tile);
            var (sx, sy) = CellOnScreen(at, 3);
            x.ClickUntil(game, window.X + sx, window.Y + sy, $"Stage: slid tile {tile},");
            var gap = Array.IndexOf(cells, 0);
            (cells[gap], cells[at]) = (tile, 0);
        }

        var solved = game.WaitForLine(@"Stage: 1-1 solved in (\d+) moves", Wait);
        game.WaitForLine("Win: stage 1-1", Wait);
        game.WaitForLine("Transition: Win shown", Wait);
        Thread.Sleep(200);
        Screenshot(game, x, "win");

        // Save to the gallery: the picture of the board, the watermark in its bottom-right corner.
        x.ClickUntil(game, window.X + 124, window.Y + 610, "Picture: saved stage-1-1.png");
        var file = Path.Combine(game.DataDir, "Pictures", "SceneCollector", "stage-1-1.png");

        // The plugin writes the picture on its own thread, after the game logged the request.
        var deadline = DateTime.UtcNow + Wait;
        while (!File.Exists(file) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }

        Assert.True(File.Exists(file), file);
        var picture = new Png(file);
        var (r, g, b) = picture.Average(picture.Width - 40, picture.Height - 14, 24, 8);
        Assert.True(r > 180 && g is > 90 and < 190 && b < 90, $"watermark at the bottom-right: {(r, g, b)}");
        var corner = picture.Average(10, 10, 20, 20);
        Assert.False(corner.R > 180 && corner.B < 90, $"no watermark at the top-left: {corner}");
        Assert.True(int.Parse(solved.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Matches(@"Stage: 1-1 started, 3x3 board", game.Output);
        Assert.True(playing.CountDifferent(100, 330, 340, 340, (0x1A, 0x24, 0x3D), 60) > 20000, "the board is drawn in play");
    }
}
