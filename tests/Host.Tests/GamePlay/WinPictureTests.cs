/*
 * Solves the first stage, saves and shares the win picture, then compares both files with the
 * screen pixel by pixel over the board's area. The interface is hidden and the frame redrawn
 * before the screen is read, because the win panel would otherwise lie over the board.
 * BoardDifference reduces each comparison to one number, which must stay below 4 on a scale of 0
 * to 255.
 */
using System.Numerics;
using GameHost.Testing;
using Platform.Engine;

namespace Host.Tests.GamePlay;

/// <summary>The win's picture, saved to the gallery and shared: the finished board as the screen shows it.</summary>
public class WinPictureTests
{
    // Mean difference per channel (0-255) over the board's area of the screen and of a picture.
    private static double BoardDifference(Color32[] screen, Texture2D picture, (int X0, int Y0, int X1, int Y1) board, int width)
    {
        double sum = 0;
        var count = 0;
        // The upper bounds are exclusive. An empty area would divide zero by zero, so the caller
        // checks the area's size first.
        for (var y = board.Y0; y < board.Y1; y++)
        {
            for (var x = board.X0; x < board.X1; x++)
            {
                // The screen array is row by row from the same bottom-left corner as GetPixel32,
                // so one (x, y) names the same spot in both.
                var a = screen[(y * width) + x];
                var b = picture.GetPixel32(x, y);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                // Three channels are counted per pixel: one pixel differing by 6, 0 and 0 gives a
                // mean of 2.
                count += 3;
            }
        }

        return sum / count;
    }

    private static Texture2D Load(string file)
    {
        // The 2 by 2 size is a placeholder; LoadImage resizes the texture to the file's picture.
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(file)), file);
        return picture;
    }

    [Fact]
    public void The_saved_and_the_shared_picture_show_the_finished_board_as_on_screen()
    {
        using var t = BuiltGame.Boot();
        BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
        BuiltGame.ClickNode(t, "UIRoot/Stages/Grid/Stage1");
        Assert.True(t.StepUntil(() => t.Engine.Find("Board/Tile1") is { ActiveInHierarchy: true }), "the board scene loads");
        t.Step(2);
        foreach (var tile in SlidingPuzzle.Solve(StagePlayTests.ReadBoard(t, 3), 3))
        {
            StagePlayTests.TapTile(t, tile);
        }

        Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Win/Panel/SaveButton") is { ActiveInHierarchy: true }), "the win screen opens");
        BuiltGame.ClickNode(t, "UIRoot/Win/Panel/SaveButton");
        var saved = Path.Combine(t.Engine.App.PersistentDataPath, "Pictures", "SceneCollector", "stage-1-1.png");
        Assert.True(t.StepUntil(() => File.Exists(saved)), "the picture is saved");
        BuiltGame.ClickNode(t, "UIRoot/Win/Panel/ShareButton");
        var sharedFolder = Path.Combine(t.Engine.App.PersistentDataPath, "Shared");
        // The folder is tested first because GetFiles throws when it is missing. Exactly one match
        // makes the later [0] unambiguous.
        Assert.True(t.StepUntil(() => Directory.Exists(sharedFolder) && Directory.GetFiles(sharedFolder, "share-*.png").Length == 1), "the picture is shared");

        // The screen with nothing over the board: the board's area from its corner tiles' faces.
        foreach (var root in new[] { t.Engine.Find("UIRoot"), t.Engine.Find("[SdkOverlay]") })
        {
            root?.SetActive(false);
        }

        t.Host.Draw();
        var width = t.Engine.Screen.Width;
        var screen = Screen.ReadPixels(new Rect(0, 0, width, t.Engine.Screen.Height)).GetPixels32();
        var camera = Camera.Main!;
        // Outer tile centres lie 1.05 from the middle, so 1.5 reaches 0.45 beyond them, towards
        // the tiles' outer edges.
        var low = camera.WorldToScreenPoint(t.Engine.Find("Board")!.Placement.Position + new Vector3(-1.5f, -1.5f, -0.15f));
        var high = camera.WorldToScreenPoint(t.Engine.Find("Board")!.Placement.Position + new Vector3(1.5f, 1.5f, -0.15f));
        // Min and max put the corners in order whichever way the camera projects them, so the
        // loops run upwards.
        var board = ((int)MathF.Min(low.X, high.X), (int)MathF.Min(low.Y, high.Y), (int)MathF.Max(low.X, high.X), (int)MathF.Max(low.Y, high.Y));
        Assert.True(board.Item3 - board.Item1 > 200 && board.Item4 - board.Item2 > 200, $"the board's area {board}");

        // The tiles cover the backdrop there: the screen's board is not the backdrop's colours.
        foreach (var file in new[] { saved, Directory.GetFiles(sharedFolder, "share-*.png")[0] })
        {
            var picture = Load(file);
            Assert.Equal((width, t.Engine.Screen.Height), (picture.Width, picture.Height));
            var difference = BoardDifference(screen, picture, board, width);
            Assert.True(difference < 4, $"{Path.GetFileName(file)}: the board differs from the screen's by {difference:0.0} per channel");
        }
    }
}
