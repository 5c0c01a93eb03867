/*
 * Plays the built game through its windows at four window sizes and checks the layout at each
 * stop. One engine is booted per size, and the test clicks from Home through Offer, Main, Settings
 * and Stages into a stage, solves the board by taps and ends when the next stage starts.
 * AssertLaidOut runs after each window opens. The clicks depend on their order, since each needs
 * the window that the step before it opened.
 */
using GameHost.Testing;
using Platform.Engine;
using Platform.Engine.UI;
using Vortel.UI;

namespace Host.Tests.GamePlay;

/// <summary>The built game at other window sizes: every window's parts on screen and no two buttons on top of each other, and the loop still plays.</summary>
public class WindowSizeTests
{
    /// <summary>Fails when a visible part of the window leaves the screen or two of its buttons overlap.</summary>
    private static void AssertLaidOut(TestEngine t, string window)
    {
        // Rectangles are measured only after the log reports the window shown, so a window still
        // in its transition is not judged.
        Assert.True(t.StepUntil(() => t.Logged($"Transition: {window} shown")), window + " has faded in");
        var (w, h) = (t.Engine.Screen.Width, t.Engine.Screen.Height);
        var root = t.Engine.Find("UIRoot/" + window)!;
        var buttons = new List<(string Name, Rect Rect)>();
        foreach (var node in root.DescendantsAndSelf())
        {
            if (node == root || !node.ActiveInHierarchy || node.GetBehaviour<Graphic>() is null)
            {
                continue;
            }

            // One unit of slack is allowed on each side: on a 480 wide screen an XMax of 481
            // passes and 482 fails.
            var r = UILayout.GetScreenRect(node)!.Value;
            var path = node.PathFrom(root);
            Assert.True(r.XMin >= -1 && r.YMin >= -1 && r.XMax <= w + 1 && r.YMax <= h + 1, $"{window}/{path} at {r} leaves the {w}x{h} screen");
            if (node.GetBehaviour<Button>() is not null)
            {
                // Comparing only with buttons gathered so far tests each pair once. An overlap
                // must exceed 1 in both directions to fail, so touching edges pass.
                foreach (var other in buttons)
                {
                    var overlap = Rect.Intersect(r, other.Rect);
                    Assert.False(overlap.Width > 1 && overlap.Height > 1, $"{window}: {path} overlaps {other.Name}");
                }

                buttons.Add((path, r));
            }
        }
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(480, 800)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void Every_window_fits_and_the_loop_plays_to_the_next_stage(int width, int height)
    {
        using var t = BuiltGame.Boot(width: width, height: height, home: true);
        AssertLaidOut(t, "Home");
        BuiltGame.ClickNode(t, "UIRoot/Home/OfferButton");
        AssertLaidOut(t, "Offer");
        UIModule.Instance.CloseWindow("Offer");
        BuiltGame.ClickNode(t, "UIRoot/Home/PlayButton");
        AssertLaidOut(t, "Main");
        BuiltGame.ClickNode(t, "UIRoot/Main/SettingsButton");
        AssertLaidOut(t, "Settings");
        BuiltGame.ClickNode(t, "UIRoot/Settings/CloseButton");

        BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
        AssertLaidOut(t, "Stages");
        BuiltGame.ClickNode(t, "UIRoot/Stages/Grid/Stage1");
        Assert.True(t.StepUntil(() => t.Engine.Find("Board/Tile1") is { ActiveInHierarchy: true }), "the board scene loads");
        AssertLaidOut(t, "Stage");
        t.Step(2);

        // The board is on screen and playable by taps at this size.
        foreach (var tile in SlidingPuzzle.Solve(StagePlayTests.ReadBoard(t, 3), 3))
        {
            // The camera projects the tile's world position to the screen, which must hold before
            // the tap. The solution was computed once from the starting board, so each tap has to
            // move its tile for the later ones to fit.
            var p = Camera.Main!.WorldToScreenPoint(t.Engine.Find($"Board/Tile{tile}")!.Placement.Position);
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, 0, height);
            StagePlayTests.TapTile(t, tile);
        }

        Assert.True(t.StepUntil(() => UIModule.Instance.IsOpen("Win")), "the win screen opens");
        AssertLaidOut(t, "Win");
        BuiltGame.ClickNode(t, "UIRoot/Win/Panel/NextButton");
        Assert.True(t.StepUntil(() => t.Logged("Stage: 1-2 started")), "the next stage starts");
        // Errors that mention audio, in any letter case, are tolerated; one other error fails the
        // test and the message lists them all.
        Assert.True(!t.Errors.Any(e => !e.Contains("audio", StringComparison.OrdinalIgnoreCase)), string.Join("\n", t.Errors));
    }
}
