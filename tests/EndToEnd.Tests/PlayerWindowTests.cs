using GameHost.Testing;

namespace EndToEnd.Tests;

/// <summary>
/// The game played in the real window as a person plays it, through the X server: a quick click,
/// Remove Ads bought, the theme pager dragged at several speeds, the language switched while a
/// screen is open, a 4x4 stage solved by clicks, the win's picture saved and opened. Its pictures
/// are kept under artifacts/e2e in the repository (CI keeps artifacts/); the README's come from there.
/// </summary>
[Collection(DisplayCollection.Name)]
public class PlayerWindowTests(XDisplay display)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private static string Artifacts
    {
        get
        {
            var dir = new DirectoryInfo(GameProcess.AppFolder);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameHost.slnx")))
            {
                dir = dir.Parent;
            }

            return Directory.CreateDirectory(Path.Combine(dir!.FullName, "artifacts", "e2e")).FullName;
        }
    }

    // The next F9 picture the game writes, kept as artifacts/e2e/<name>.png.
    private static Png Shot(GameProcess game, XTool x, string name)
    {
        var path = x.KeyUntil(game, "F9", @"Screenshot written to (.*screenshot-\d+\.png)").Groups[1].Value;
        var kept = Path.Combine(Artifacts, name + ".png");
        File.Copy(path, kept, true);
        return new Png(kept);
    }

    // Two pictures 400 ms apart until they agree: the view has come to rest.
    private static Png Settled(GameProcess game, XTool x, string name)
    {
        var last = Shot(game, x, name);
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(400);
            var next = Shot(game, x, name);
            if (next.CountDifferent(0, 0, next.Width, next.Height, last, 8) < 30)
            {
                return next;
            }

            last = next;
        }

        throw new TimeoutException($"{name}: the picture did not come to rest");
    }

    // A drag on the theme pages: pressed, moved in steps with a pause between them, released.
    private static void Drag(XTool x, (string Id, int X, int Y) window, int fromY, int toY, int steps, int pauseMs)
    {
        x.Run("mousemove", "--sync", (window.X + 270).ToString(), (window.Y + fromY).ToString());
        Thread.Sleep(150);
        x.Run("mousedown", "1");
        for (var i = 1; i <= steps; i++)
        {
            var y = fromY + ((toY - fromY) * i / steps);
            x.Run("mousemove", (window.X + 270).ToString(), (window.Y + y).ToString());
            if (pauseMs > 0)
            {
                Thread.Sleep(pauseMs);
            }
        }

        Thread.Sleep(60);
        x.Run("mouseup", "1");
    }

    /// <summary>Where a board cell shows in the 540x960 window (the stage camera at (0, 0.2, -8), 60° field of view, cells 1.05 apart, faces at z -0.15).</summary>
    private static (int X, int Y) CellOnScreen(int cell, int size)
    {
        var half = (size - 1) / 2.0;
        double wx = ((cell % size) - half) * 1.05, wy = (half - (cell / size)) * 1.05;
        var f = 1 / Math.Tan(Math.PI / 6);
        const double depth = 8 - 0.15, aspect = 540.0 / 960.0;
        return ((int)Math.Round(270 + (f * wx / (depth * aspect) * 270)), (int)Math.Round(480 - (f * (wy - 0.2) / depth * 480)));
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void A_player_goes_from_the_first_window_to_a_won_4x4_stage_and_its_saved_picture()
    {
        using var game = new GameProcess(display.Display, "--no-browser");
        var x = new XTool(display.Display);
        game.WaitForLine("Upgrade: background load finished, ok = true", Wait);
        game.WaitForLine("Transition: Upgrade shown", Wait);
        var window = x.FindWindow(GameProcess.Title);
        Thread.Sleep(300);
        Shot(game, x, "upgrade");

        // A click quicker than a frame: pressed and released while the game is between two polls.
        x.ClickWithinOneFrame(game, (window.X + 270, window.Y + 650));
        game.WaitForLine("Upgrade: start pressed", TimeSpan.FromSeconds(10));
        game.WaitForLine("Transition: Home shown", Wait);
        Thread.Sleep(300);
        var home = Shot(game, x, "home");

        // Remove Ads bought: its button goes and the one below moves up into its place.
        x.ClickUntil(game, window.X + 270, window.Y + 675, "Offer: opened");
        game.WaitForLine("Transition: Offer shown", Wait);
        Thread.Sleep(200);
        Shot(game, x, "offer");
        x.ClickUntil(game, window.X + 270, window.Y + 670, @"Shop: ads removed for \$");
        x.ClickUntil(game, window.X + 270, window.Y + 750, "Offer: closed");
        Thread.Sleep(600);
        var bought = Shot(game, x, "home-ads-removed");
        Assert.True(bought.CountDifferent(120, 750, 300, 60, home, 40) > 1000, "no button is left where Settings was");

        x.ClickUntil(game, window.X + 270, window.Y + 430, "Home: play pressed");
        game.WaitForLine("Transition: Main shown", Wait);
        var forest = Settled(game, x, "themes");

        // The pager at several speeds: a slow 300 px drag up, a quick flick down, a 200 px drag down.
        Drag(x, window, 450, 150, 30, 35);
        game.WaitForLine("Main: theme 3 in front", Wait);
        var desert = Settled(game, x, "themes-desert");
        Assert.True(desert.CountDifferent(170, 170, 200, 360, forest, 40) > 10000, "the Desert page is in front");
        Drag(x, window, 300, 450, 3, 0);
        var back = Settled(game, x, "themes-back");
        Assert.Matches("Main: theme 1 in front", game.Output);
        Assert.True(back.CountDifferent(0, 0, 540, 960, forest, 16) < 200, "back on Forest, every page in its slot: the screen is the first one again");
        Drag(x, window, 300, 500, 8, 12);
        game.WaitForLine("Main: theme 2 in front", Wait);
        var ocean = Settled(game, x, "themes-ocean");
        Assert.True(ocean.CountDifferent(0, 0, 540, 150, forest, 16) < 200, "nothing covers the title");

        // The language switched while the themes are open: the title changes at once, and back.
        x.ClickUntil(game, window.X + 439, window.Y + 44, "Main: settings pressed");
        game.WaitForLine("Settings: opened in", Wait);
        x.ClickUntil(game, window.X + 270, window.Y + 490, "Settings: language DE pressed");
        Thread.Sleep(300);
        Shot(game, x, "settings-de");
        x.ClickUntil(game, window.X + 270, window.Y + 900, "Settings: close pressed");
        var german = Settled(game, x, "themes-de");
        Assert.True(german.CountDifferent(100, 90, 340, 60, ocean, 60) > 300, "the open screen's title is in German");
        x.ClickUntil(game, window.X + 439, window.Y + 44, "Main: settings pressed");
        x.ClickUntil(game, window.X + 100, window.Y + 490, "Settings: language EN pressed");
        x.ClickUntil(game, window.X + 270, window.Y + 900, "Settings: close pressed");

        // Play opens the theme in front: Ocean, whose first stage has a 4x4 board.
        x.ClickUntil(game, window.X + 270, window.Y + 630, "Main: playing theme 2");
        game.WaitForLine("Stages: theme 2 opened", Wait);
        game.WaitForLine("Transition: Stages shown", Wait);
        Thread.Sleep(300);
        Shot(game, x, "stages");
        x.ClickUntil(game, window.X + 105, window.Y + 225, "Stages: stage 2-1 pressed");
        var cells = game.WaitForLine(@"Stage: board ([\d,]+)", Wait).Groups[1].Value.Split(',').Select(int.Parse).ToArray();
        Assert.Equal(16, cells.Length);
        game.WaitForLine("Transition: Stage shown", Wait);
        Thread.Sleep(400);
        var playing = Shot(game, x, "stage");

        // Each tile's colour in play, sampled beside its number, for the saved picture below.
        var tileColours = new Dictionary<int, (double R, double G, double B)>();
        for (var cell = 0; cell < 16; cell++)
        {
            if (cells[cell] != 0)
            {
                var (cx, cy) = CellOnScreen(cell, 4);
                tileColours[cells[cell]] = playing.Average(cx - 4, cy + 4, 16, 16);
            }
        }

        foreach (var tile in SlidingPuzzle.Solve(cells, 4))
        {
            var at = Array.IndexOf(cells, tile);
            var (sx, sy) = CellOnScreen(at, 4);
            x.ClickUntil(game, window.X + sx, window.Y + sy, $"Stage: slid tile {tile},");
            var gap = Array.IndexOf(cells, 0);
            (cells[gap], cells[at]) = (tile, 0);
        }

        game.WaitForLine(@"Stage: 2-1 solved in \d+ moves", Wait);
        game.WaitForLine("Transition: Win shown", Wait);
        Thread.Sleep(300);
        Shot(game, x, "win");

        // The saved picture: the finished board as on screen, every tile where it belongs.
        var file = Path.Combine(game.DataDir, "Pictures", "SceneCollector", "stage-2-1.png");
        var deadline = DateTime.UtcNow + Wait;
        while (!File.Exists(file) && DateTime.UtcNow < deadline)
        {
            x.ClickUntil(game, window.X + 124, window.Y + 610, "Picture: saved stage-2-1.png");
            Thread.Sleep(500);
        }

        Assert.True(File.Exists(file), file);
        Thread.Sleep(300);
        File.Copy(file, Path.Combine(Artifacts, "saved-picture.png"), true);
        var picture = new Png(file);
        var misplaced = new List<string>();
        foreach (var (tile, colour) in tileColours)
        {
            var (cx, cy) = CellOnScreen(tile - 1, 4);
            var saved = picture.Average(cx - 4, cy + 4, 16, 16);
            if (Distance(saved, colour) > 45)
            {
                misplaced.Add($"tile {tile}: {saved} in the picture, {colour} on screen");
            }
        }

        Assert.True(misplaced.Count == 0, string.Join("; ", misplaced));
        Assert.DoesNotContain("Input is read once a frame", game.Output);
    }
}
