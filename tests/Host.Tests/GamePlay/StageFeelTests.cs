using GameHost.Testing;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Lua;
using Platform.Sdk;
using Quillon;

namespace Host.Tests.GamePlay;

/// <summary>How a stage feels in play: tiles that glide, the finished picture before the panel, a clock that stops while play is held, questions before leaving.</summary>
public class StageFeelTests
{
    private static void OpenStage(TestEngine t, int stage)
    {
        BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
        BuiltGame.ClickNode(t, $"UIRoot/Stages/Grid/Stage{stage}");
        Assert.True(t.StepUntil(() => t.Engine.Find("Board/Tile1") is { ActiveInHierarchy: true }), "the board scene loads");
        t.Step(2);
    }

    private static double Elapsed() => Convert.ToDouble(((LuaTable)LuaModule.Instance.Import("Game/Session")!)["Elapsed"], System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsOpen(TestEngine t, string window) => t.Engine.Find("UIRoot/" + window) is { ActiveInHierarchy: true };

    [Fact]
    public void A_tile_glides_to_the_gap_and_the_solved_board_shows_the_whole_picture_before_the_win_panel()
    {
        using var t = BuiltGame.Boot();
        OpenStage(t, 1);
        var board = StagePlayTests.ReadBoard(t, 3);
        var taps = SlidingPuzzle.Solve(board, 3);
        var first = t.Engine.Find($"Board/Tile{taps[0]}")!.Placement;
        var from = first.LocalPosition;
        StagePlayTests.TapTile(t, taps[0]);

        // One frame after the tap the tile is on its way, neither where it was nor where it goes.
        var gap = Array.IndexOf(board, 0);
        var to = new System.Numerics.Vector3(((gap % 3) - 1) * 1.05f, (1 - (gap / 3)) * 1.05f, 0);
        var midway = first.LocalPosition;
        Assert.True(Vector(midway, from) > 0.02f && Vector(midway, to) > 0.02f, $"on its way: {midway} from {from} to {to}");
        t.Step(8);
        Assert.True(Vector(first.LocalPosition, to) < 1e-4f, $"arrived: {first.LocalPosition}");

        foreach (var tile in taps.Skip(1))
        {
            StagePlayTests.TapTile(t, tile);
        }

        // Solved: the numbers go, the last part of the picture fills the gap, and the panel waits.
        Assert.True(t.Logged("Board: the picture is complete"));
        var finish = t.Engine.Find("Board/Finish");
        Assert.True(finish is { ActiveInHierarchy: true }, "the gap is filled");
        Assert.Equal(new System.Numerics.Vector2(1.05f, -1.05f), new System.Numerics.Vector2(finish!.Placement.LocalPosition.X, finish.Placement.LocalPosition.Y));
        Assert.All(Enumerable.Range(1, 8), tile => Assert.False(t.Engine.Find($"Board/Tile{tile}/Label")!.ActiveSelf));
        Assert.Equal("Picture complete!", t.Engine.Find("UIRoot/Stage/Hint")!.GetBehaviour<Text>()!.Content);
        t.Step(50);
        Assert.False(IsOpen(t, "Win"), "the finished picture stays in view for a moment");
        Assert.True(finish.Placement.LocalScale.X > 0.99f, "the last part has grown in");
        Assert.True(t.StepUntil(() => IsOpen(t, "Win")), "then the win panel comes");

        // The next stage starts on a board of its own: numbers back, the gap open again.
        BuiltGame.ClickNode(t, "UIRoot/Win/Panel/NextButton");
        Assert.True(t.StepUntil(() => t.Logged("Stage: 1-2 started") && t.Engine.Find("Board/Finish") is not { ActiveInHierarchy: true }), "the next stage starts");
        t.Step(5);
        Assert.True(t.Engine.Find("Board/Tile1/Label")!.ActiveSelf);
        var line = t.Messages.Last(m => m.Text.Contains("Stage: board ", StringComparison.Ordinal)).Text;
        var cells = System.Text.RegularExpressions.Regex.Match(line, @"Stage: board ([\d,]+)").Groups[1].Value.Split(',').Select(int.Parse).ToArray();
        Assert.Equal(cells, StagePlayTests.ReadBoard(t, 3));
    }

    private static float Vector(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => (a - b).Length();

    [Fact]
    public void The_clock_stands_still_while_a_question_waits_an_ad_plays_or_the_game_is_paused_or_in_the_background()
    {
        using var t = BuiltGame.Boot(adRewardSeconds: "3");
        Assert.True(t.StepUntil(() => AdsMng.Instance?.rewardedAd?.IsLoaded() == true), "the rewarded ad loads");
        OpenStage(t, 1);

        double Over60Frames()
        {
            var before = Elapsed();
            t.Step(60);
            return Elapsed() - before;
        }

        Assert.InRange(Over60Frames(), 0.99, 1.01);

        t.Engine.SetPaused(true);
        Assert.Equal(0, Over60Frames());
        t.Engine.SetPaused(false);
        t.Engine.SetFocus(false);
        Assert.Equal(0, Over60Frames());
        t.Engine.SetFocus(true);
        Assert.InRange(Over60Frames(), 0.99, 1.01);

        // Give up asks first; while it asks the clock waits, and "Keep playing" goes back to the stage.
        BuiltGame.ClickNode(t, "UIRoot/Stage/GiveUpButton");
        Assert.True(t.StepUntil(() => IsOpen(t, "Confirm")), "the question shows");
        Assert.Equal(0, Over60Frames());
        BuiltGame.Answer(t, "Give up this stage? Your moves will be lost.", yes: false);
        t.Step(20);
        Assert.True(IsOpen(t, "Stage") && !IsOpen(t, "Confirm"), "still playing");
        Assert.InRange(Over60Frames(), 0.99, 1.01);

        // A hint paid by an ad: the clock waits for the question and the whole ad.
        BuiltGame.ClickNode(t, "UIRoot/Stage/HintButton");
        BuiltGame.Answer(t, "Watch a short video for a hint?", yes: true);
        var overlay = SdkServices.For(t.Engine).Overlay;
        Assert.True(t.StepUntil(() => overlay.Modal?.Name == "Ad"), "the ad plays");
        Assert.Equal(0, Over60Frames());
        Assert.True(t.StepUntil(() => t.Engine.Find("[SdkOverlay]/Ad/Close") is { ActiveInHierarchy: true }), "the ad can be closed");
        Assert.Equal(0, Over60Frames());
        t.Host.Click(Platform.Engine.Hosts.HeadlessHost.CenterOf(t.Engine.Find("[SdkOverlay]/Ad/Close")!));
        Assert.True(t.StepUntil(() => t.Logged("Stage: hint shows tile") && !BuiltGame.AdPlaying()), "the hint shows and the ad is over");
        Assert.InRange(Over60Frames(), 0.99, 1.01);

        // Given up after all: the stage select.
        BuiltGame.ClickNode(t, "UIRoot/Stage/GiveUpButton");
        BuiltGame.Answer(t, "Give up this stage? Your moves will be lost.", yes: true);
        Assert.True(t.StepUntil(() => IsOpen(t, "Stages") && !IsOpen(t, "Stage")), "back on the stage select");
    }
}
