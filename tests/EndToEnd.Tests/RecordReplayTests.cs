using System.Text.RegularExpressions;
using GameHost.Testing;

namespace EndToEnd.Tests;

/// <summary>
/// Recorded sessions: a stage won in the real window, recorded, replays headless to the same win;
/// a headless replay runs the same every time (the same log and the same pixels).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RecordReplayTests(XDisplay display) : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("record-replay-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    // Where a board cell shows in the 540x960 window (as in the stage play test).
    private static (int X, int Y) CellOnScreen(int cell, int size)
    {
        var half = (size - 1) / 2.0;
        double wx = ((cell % size) - half) * 1.05, wy = (half - (cell / size)) * 1.05;
        var f = 1 / Math.Tan(Math.PI / 6);
        const double depth = 8 - 0.15, aspect = 540.0 / 960.0;
        return ((int)Math.Round(270 + (f * wx / (depth * aspect) * 270)), (int)Math.Round(480 - (f * (wy - 0.2) / depth * 480)));
    }

    // What a run did, in order: the game's own lines without their clock, and without the
    // identifiers the stand-in services make fresh each run.
    private static List<string> Story(GameProcess game, string pattern) =>
        game.Lines.Select(l => Regex.Replace(l, @"^\[\d\d:\d\d:\d\d\.\d{4}\]", string.Empty))
            .Where(l => Regex.IsMatch(l, pattern))
            .ToList();

    [Fact]
    public void A_stage_won_in_the_window_replays_headless_to_the_same_win()
    {
        var file = Path.Combine(_dir, "won.rec");
        List<string> played;
        using (var game = new GameProcess(display.Display, "--record", file))
        {
            var x = new XTool(display.Display);
            game.WaitForLine("Upgrade: background load finished, ok = true", Wait);
            var window = x.FindWindow(GameProcess.Title);
            x.ClickUntil(game, window.X + 270, window.Y + 650, "Upgrade: start pressed");
            game.WaitForLine("Transition: Home shown", Wait);
            x.ClickUntil(game, window.X + 270, window.Y + 430, "Home: play pressed");
            game.WaitForLine("Transition: Main shown", Wait);
            x.ClickUntil(game, window.X + 110, window.Y + 700, "Main: theme 1 pressed");
            game.WaitForLine("Transition: Stages shown", Wait);
            x.ClickUntil(game, window.X + 105, window.Y + 225, "Stages: stage 1-1 pressed");
            var cells = game.WaitForLine(@"Stage: board ([\d,]+)", Wait).Groups[1].Value.Split(',').Select(int.Parse).ToArray();
            game.WaitForLine("Board: tiles placed", Wait);
            game.WaitForLine("Transition: Stage shown", Wait);
            foreach (var tile in SlidingPuzzle.Solve(cells, 3))
            {
                var at = Array.IndexOf(cells, tile);
                var (sx, sy) = CellOnScreen(at, 3);
                x.ClickUntil(game, window.X + sx, window.Y + sy, $"Stage: slid tile {tile},");
                (cells[Array.IndexOf(cells, 0)], cells[at]) = (tile, 0);
            }

            game.WaitForLine("Transition: Win shown", Wait);
            // Asked to quit as a desktop would: the recording closes its file.
            game.Signal("TERM");
            Assert.True(game.WaitForExit(Wait), game.Output);
            played = Story(game, "^(Upgrade: start|Home: play|Main: theme|Stages: stage|Stage: |Win: )");
        }

        Assert.Matches(@"^end \d+$", File.ReadLines(file).Last());
        using var replay = GameProcess.Headless(GameProcess.AppFolder, "--replay", file);
        replay.WaitForLine("Transition: Win shown", Wait);
        Assert.True(replay.WaitForExit(Wait), replay.Output);
        Assert.Equal(0, replay.ExitCode);
        var replayed = Story(replay, "^(Upgrade: start|Home: play|Main: theme|Stages: stage|Stage: |Win: )");
        Assert.Contains(played, l => l.StartsWith("Win: stage 1-1", StringComparison.Ordinal));
        Assert.Equal(played, replayed);
    }

    [Fact]
    public void Two_headless_replays_give_the_same_log_and_the_same_pixels()
    {
        // Written by hand in the file format: Start tapped after the first window has settled.
        var file = Path.Combine(_dir, "start.rec");
        File.WriteAllText(file, """
            gamehost-recording 1
            seed 7
            start 1800000000
            dev 0
            size 540 960
            fresh-data 1
            f 0 0.016666668
            e 150 move 0 270 310
            e 150 down 0 270 310
            e 151 up 0 270 310
            end 330

            """);
        var runs = new List<(List<string> Log, byte[] Pixels)>();
        for (var i = 0; i < 2; i++)
        {
            var shot = Path.Combine(_dir, $"shot-{i}.png");
            using var replay = GameProcess.Headless(GameProcess.AppFolder, "--replay", file, "--screenshot", shot);
            Assert.True(replay.WaitForExit(Wait), replay.Output);
            Assert.Equal(0, replay.ExitCode);
            var log = Story(replay, @"^[A-Z][\w ]*: ")
                .Select(l => Regex.Replace(l, @"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}", "<id>"))
                .ToList();
            runs.Add((log, File.ReadAllBytes(shot)));
        }

        Assert.Contains("Upgrade: start pressed", runs[0].Log);
        Assert.Contains(runs[0].Log, l => l.StartsWith("Home: opened", StringComparison.Ordinal));
        // The update client logs from its own thread, so its lines interleave with the frames'
        // wherever they fall; what the game did with its answer is in the frames' lines.
        static bool Worker(string l) => l.StartsWith("Update: ", StringComparison.Ordinal);
        Assert.Equal(runs[0].Log.Where(l => !Worker(l)), runs[1].Log.Where(l => !Worker(l)));
        Assert.Equal(runs[0].Log.Where(Worker).Order(), runs[1].Log.Where(Worker).Order());
        Assert.Equal(runs[0].Pixels, runs[1].Pixels);
    }
}
