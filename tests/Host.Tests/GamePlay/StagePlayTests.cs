/*
 * Boots the built game on a headless engine for each test and plays it as a user would: nodes are
 * clicked by path, frames are stepped until a node or log line appears, then the scene, log and
 * PlayerPrefs are checked. A stage has to be opened before its tiles can be read. ReadBoard turns
 * tile positions into an array that SlidingPuzzle.Solve can work on, and TapTile plays the
 * resulting tile numbers back as screen clicks. ReadBoard and TapTile also serve the script error
 * and win picture tests, so changes to them reach further than this class.
 */
using System.Numerics;
using GameHost.Testing;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Sdk;
using Platform.Sdk.Push;

namespace Host.Tests.GamePlay;

/// <summary>The built game on the headless host, played through input: a theme, a stage, the puzzle solved by taps, the win.</summary>
public class StagePlayTests
{
    /// <summary>
    /// The default of "0" seconds lets an ad load without delay; the test for a missing ad passes a
    /// long time instead.
    /// </summary>
    private static TestEngine Boot(string? persistent = null, string adLoadSeconds = "0") => BuiltGame.Boot(persistent, adLoadSeconds);

    private static void ClickNode(TestEngine t, string path) => BuiltGame.ClickNode(t, path);

    /// <summary>
    /// Expects the theme select on screen and a stage that is already open, because a locked one
    /// loads no board and the wait for Tile1 would fail.
    /// </summary>
    private static void OpenStage(TestEngine t, int stage)
    {
        ClickNode(t, "UIRoot/Main/List/Theme1");
        ClickNode(t, $"UIRoot/Stages/Grid/Stage{stage}");
        // The property pattern covers both a missing node and an inactive one, so polling can
        // start before the board scene exists.
        Assert.True(t.StepUntil(() => t.Engine.Find("Board/Tile1") is { ActiveInHierarchy: true }), "the board scene loads");
        t.Step(2);
    }

    /// <summary>The board as the tiles stand: cell index (row-major) to tile number, 0 for the gap.</summary>
    internal static int[] ReadBoard(TestEngine t, int size)
    {
        var cells = new int[size * size];
        // Positions are centred on the board, with 1.05 units between cells. For size 3, half is
        // 1, so a tile at X 1.05, Y 1.05 gives column 2, row 0: Y grows upwards while rows count
        // down from the top.
        var half = (size - 1) / 2f;
        for (var tile = 1; tile < size * size; tile++)
        {
            var p = t.Engine.Find($"Board/Tile{tile}")!.Placement.LocalPosition;
            // Rounding absorbs small offsets, but a tile read in mid-slide may land in either
            // cell, so let a slide finish before reading.
            var c = (int)MathF.Round((p.X / 1.05f) + half);
            var r = (int)MathF.Round(half - (p.Y / 1.05f));
            cells[(r * size) + c] = tile;
        }

        return cells;
    }

    /// <summary>The tile the last hint pointed at, from the game's log.</summary>
    internal static int HintedTile(TestEngine t)
    {
        // Takes the latest hint, and Last throws if none was logged, so wait for the log line
        // before calling this.
        var line = t.Messages.Last(m => m.Text.Contains("Stage: hint shows tile ", StringComparison.Ordinal)).Text;
        return int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"hint shows tile (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static void TapTile(TestEngine t, int tile)
    {
        // The position is looked up at the moment of the tap, so a tile that has slid since the
        // last call is still hit.
        var world = t.Engine.Find($"Board/Tile{tile}")!.Placement.Position;
        var screen = Camera.Main!.WorldToScreenPoint(world);
        t.Host.Click(new Vector2(screen.X, screen.Y));
    }

    [Fact]
    public void The_first_stage_is_solved_by_taps_and_the_win_opens_the_next_stage()
    {
        using var t = Boot();
        OpenStage(t, 1);
        var board = ReadBoard(t, 3);
        var taps = SlidingPuzzle.Solve(board, 3);
        Assert.NotEmpty(taps);

        // A tap on a tile away from the gap moves nothing.
        var far = Enumerable.Range(1, 8).First(tile => !taps.Take(1).Contains(tile) && !IsNextToGap(board, 3, tile));
        // The board must stay exactly as read, because the taps below were solved from that
        // reading.
        TapTile(t, far);
        Assert.Equal(board, ReadBoard(t, 3));

        // Order matters: each slide moves the gap, and the next tile in the solution is next to
        // the gap only after the one before it has moved.
        foreach (var tile in taps)
        {
            TapTile(t, tile);
        }

        Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Win/Panel/NextButton") is { ActiveInHierarchy: true }), "the win screen opens");
        Assert.True(t.Logged($"Stage: 1-1 solved in {taps.Count} moves"));
        Assert.True(t.Logged("Win: stage 1-1"));
        // The picture may arrive later than the panel, so its texture is waited for rather than
        // checked at once.
        Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Win/Panel/Picture")!.GetBehaviour<Platform.Engine.UI.RawImage>()!.Texture is { Width: 512, Height: 512 }), "the win panel shows the stage's picture");
        Assert.Equal(3, PlayerPrefs.GetInt("stars_1_1"));
        // The stored number is the highest open stage, so winning stage 1 leaves 2 here.
        Assert.Equal(2, PlayerPrefs.GetInt("opened_1"));

        // The picture of the finished board goes to the gallery with the watermark in its bottom-right corner.
        ClickNode(t, "UIRoot/Win/Panel/SaveButton");
        var file = Path.Combine(t.Engine.App.PersistentDataPath, "Pictures", "SceneCollector", "stage-1-1.png");
        Assert.True(t.StepUntil(() => File.Exists(file)), "the picture is saved");
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // Pixel rows count from the bottom, so in a 540 by 960 picture this samples (520, 10) at
        // the bottom right, and the later corner sample is (20, 940) at the top left.
        var mark = picture.GetPixel(picture.Width - 20, 10);
        Assert.True(mark.R > 0.7f && mark.G is > 0.35f and < 0.75f && mark.B < 0.35f, $"watermark orange at the bottom-right: {mark}");
        var corner = picture.GetPixel(20, picture.Height - 20);
        Assert.False(corner.R > 0.7f && corner.B < 0.35f, $"the top-left corner carries no mark: {corner}");
        Assert.True(t.Logged("Picture: saved stage-1-1.png"));

        ClickNode(t, "UIRoot/Win/Panel/NextButton");
        Assert.True(t.StepUntil(() => t.Logged("Stage: 1-2 started")), "the next stage starts");
        // Errors that mention audio are tolerated; any other error fails the test.
        Assert.DoesNotContain(t.Errors, e => !e.Contains("audio", StringComparison.OrdinalIgnoreCase));
    }

    private static bool IsNextToGap(int[] board, int size, int tile)
    {
        // A difference of one row is an index distance of size. A distance of 1 also needs the
        // same row: on a 3 by 3 board cells 2 and 3 are neighbours in the array but lie in rows 0
        // and 1.
        int gap = Array.IndexOf(board, 0), at = Array.IndexOf(board, tile);
        return (Math.Abs(gap - at) == size) || (Math.Abs(gap - at) == 1 && gap / size == at / size);
    }

    [Fact]
    public void Locked_stages_stay_shut_and_progress_outlives_a_restart()
    {
        // Both boots share this folder, which is what carries progress over. The using blocks end
        // the first game before the second starts, and both before the folder is deleted.
        var data = Directory.CreateTempSubdirectory("stage-progress-").FullName;
        try
        {
            using (var t = Boot(data))
            {
                ClickNode(t, "UIRoot/Main/List/Theme1");
                // A locked stage looks it: its picture dimmed under a padlock, where an open one shows its number and picture.
                Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Stages/Grid/Stage2/Picture")?.GetBehaviour<Platform.Engine.UI.RawImage>()?.Texture is not null), "the stage pictures load");
                Assert.True(t.Engine.Find("UIRoot/Stages/Grid/Stage2/Lock")!.ActiveSelf);
                Assert.False(t.Engine.Find("UIRoot/Stages/Grid/Stage2/No")!.ActiveSelf);
                Assert.True(t.Engine.Find("UIRoot/Stages/Grid/Stage2/Picture")!.GetBehaviour<Platform.Engine.UI.RawImage>()!.Color.R < 0.5f);
                Assert.False(t.Engine.Find("UIRoot/Stages/Grid/Stage1/Lock")!.ActiveSelf);
                Assert.Equal(1f, t.Engine.Find("UIRoot/Stages/Grid/Stage1/Picture")!.GetBehaviour<Platform.Engine.UI.RawImage>()!.Color.R);

                ClickNode(t, "UIRoot/Stages/Grid/Stage2");
                t.Step(3);
                Assert.True(t.Logged("Stages: stage 1-2 is locked"));
                Assert.Null(t.Engine.Find("Board/Tile1"));
                // Progress is written straight to the preferences instead of being played; the
                // second boot must then show it as "3 of 10 open" and two filled stars out of
                // three.
                PlayerPrefs.SetInt("opened_1", 3);
                PlayerPrefs.SetInt("stars_1_1", 2);
                PlayerPrefs.Save();
            }

            using (var t = Boot(data))
            {
                ClickNode(t, "UIRoot/Main/List/Theme1");
                Assert.True(t.StepUntil(() => t.Logged("Stages: theme 1 opened, 3 of 10 open")));
                var stars = t.Engine.Find("UIRoot/Stages/Grid/Stage1/Stars")!.GetBehaviour<Platform.Engine.UI.Text>()!;
                Assert.Equal("★★☆", stars.Content);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_locked_stage_opens_after_the_rewarded_ad_pays_and_not_before()
    {
        using var t = Boot();
        // Without a loaded ad, saying yes would lead to the "No ad available" message instead of a
        // reward.
        Assert.True(t.StepUntil(() => AdsMng.Instance?.rewardedAd?.IsLoaded() == true), "the rewarded ad loads");
        ClickNode(t, "UIRoot/Main/List/Theme1");

        // Declined: no ad plays and the stage stays shut.
        ClickNode(t, "UIRoot/Stages/Grid/Stage3");
        BuiltGame.Answer(t, "Watch a short video to unlock stage 3?", yes: false);
        // The frames give a wrongly started ad time to show up before the checks that nothing
        // happened.
        t.Step(10);
        Assert.False(t.Logged("Ads: reward earned"));
        Assert.Null(SdkServices.For(t.Engine).Overlay.Modal);
        Assert.Equal(0, PlayerPrefs.GetInt("unlocked_1_3"));

        ClickNode(t, "UIRoot/Stages/Grid/Stage3");
        BuiltGame.Answer(t, "Watch a short video to unlock stage 3?", yes: true);
        Assert.True(t.StepUntil(() => t.Logged("Stages: stage 1-3 unlocked by a rewarded ad")), "the reward unlocks the stage");
        Assert.True(t.Logged("Ads: reward earned for stage 1-3"));
        Assert.Equal(1, PlayerPrefs.GetInt("unlocked_1_3"));
        // The reward pays for the chosen stage alone; stage 2, skipped on the way to 3, stays
        // locked.
        Assert.Equal(0, PlayerPrefs.GetInt("unlocked_1_2"));
    }

    [Fact]
    public void No_ad_ready_says_so_kindly_and_keeps_the_stage_shut()
    {
        // A load time of 600 seconds keeps the ad from being ready when the player says yes.
        using var t = Boot(adLoadSeconds: "600");
        ClickNode(t, "UIRoot/Main/List/Theme1");
        ClickNode(t, "UIRoot/Stages/Grid/Stage2");
        BuiltGame.Answer(t, "Watch a short video to unlock stage 2?", yes: true);
        t.Step(3);
        var message = t.Engine.Find("UIRoot/Stages/Message")!.GetBehaviour<Platform.Engine.UI.Text>()!;
        Assert.Equal("No ad available. Please try again later.", message.Content);
        Assert.Equal(0, PlayerPrefs.GetInt("unlocked_1_2"));
        Assert.Null(t.Engine.Find("Board/Tile1"));
    }

    [Fact]
    public void A_hint_paid_by_a_rewarded_ad_marks_a_tile_and_the_players_tap_on_it_brings_the_board_nearer_to_solved()
    {
        using var t = Boot();
        Assert.True(t.StepUntil(() => AdsMng.Instance?.rewardedAd?.IsLoaded() == true), "the rewarded ad loads");
        OpenStage(t, 1);
        var board = ReadBoard(t, 3);
        // The solution's length measures how far the board is from solved. The hinted tap must
        // shorten it by exactly one, say from 12 to 11.
        var before = SlidingPuzzle.Solve(board, 3).Count;
        ClickNode(t, "UIRoot/Stage/HintButton");
        BuiltGame.Answer(t, "Watch a short video for a hint?", yes: true);
        Assert.True(t.StepUntil(() => t.Logged("Stage: hint shows tile")), "the hint is paid and shown");
        Assert.True(t.Logged("Ads: reward earned for a hint"));
        ClickNode(t, "[SdkOverlay]/Ad/Close");

        // The close reaches the game from the ad's own thread.
        Assert.True(t.StepUntil(() => !BuiltGame.AdPlaying()), "the ad is over");

        // The hint moves nothing: the marked tile pulses (it grows and shrinks again) until the player moves.
        var tile = HintedTile(t);
        var node = t.Engine.Find($"Board/Tile{tile}")!;
        var scales = new List<float>();
        // A pulse can't be seen in one frame, so the scale is sampled over 60 and must go both
        // above 1.08 and below 1.04.
        for (var i = 0; i < 60; i++)
        {
            t.Step();
            scales.Add(node.Placement.LocalScale.X);
        }

        Assert.Equal(board, ReadBoard(t, 3));
        Assert.True(scales.Max() > 1.08f && scales.Min() < 1.04f, $"the tile pulses: {scales.Min()}..{scales.Max()}");
        Assert.Equal("Slide the pulsing tile", t.Engine.Find("UIRoot/Stage/Hint")!.GetBehaviour<Platform.Engine.UI.Text>()!.Content);

        TapTile(t, tile);
        // Gives the slide time to end, so that the board reads correctly and the tile is back at
        // scale 1.
        t.Step(12);
        Assert.True(t.Logged($"Stage: slid tile {tile}, 1 moves"));
        Assert.Equal(before - 1, SlidingPuzzle.Solve(ReadBoard(t, 3), 3).Count);
        Assert.Equal(1f, node.Placement.LocalScale.X);
    }

    [Fact]
    public void Pausing_the_game_schedules_a_localized_reminder()
    {
        using var t = Boot();
        t.Engine.SetPaused(true);

        // The push service stores the request on its own thread.
        var push = SdkServices.For(t.Engine).Push;
        Reminder? reminder = null;
        // The condition also assigns the reminder it finds, so the checks below use the very one
        // that ended the wait.
        Assert.True(t.StepUntil(() => (reminder = push.Reminders.FirstOrDefault()) is not null), "the push service stores the reminder");
        Assert.True(t.Logged("Lifecycle: reminder scheduled for 20:00"));
        Assert.Equal("Your next stage is waiting!", reminder!.Message);
        // The request must also be on disk, in a JSON file named after the reminder's id.
        Assert.Contains("Your next stage is waiting!", File.ReadAllText(Path.Combine(push.RequestsFolder, reminder.Id + ".json")), StringComparison.Ordinal);
    }
}
