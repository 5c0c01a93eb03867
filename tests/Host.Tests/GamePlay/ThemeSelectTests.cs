using System.Numerics;
using GameHost.Testing;
using Platform.Engine;
using Platform.Engine.UI;
using Vortel.UI;

namespace Host.Tests.GamePlay;

/// <summary>The theme select of the built game: a drag moves the depth view of theme pages, and Play opens the theme in front.</summary>
public class ThemeSelectTests
{
    private static string Content(TestEngine t, string path) => t.Engine.Find(path)!.GetBehaviour<Text>()!.Content;

    private static Texture? PictureOf(Node? page) => page?.Find("Face")?.GetBehaviour<MeshRenderer>()?.Material?.MainTexture;

    [Fact]
    public void ADragBringsAnotherThemeToTheFrontAndPlayOpensIt()
    {
        using var t = BuiltGame.Boot();
        Assert.True(t.StepUntil(() => t.Engine.Find("Themes/Pages/Stack") is { ChildCount: 3 } && t.Logged("Transition: Main shown")), "the theme pages are in");
        var view = t.Engine.Find("Themes/Pages")!.GetBehaviour<UIAnimHandle>()!;
        Assert.True(t.StepUntil(() => PictureOf(view.CurrentPage) is { Width: 540 }), "the pages show the theme pictures");
        Assert.Equal("Forest", Content(t, "UIRoot/Main/ThemeName"));

        // Each live page shows its own theme: three pages, three pictures.
        Assert.Equal(3, new[] { PictureOf(view.PageAt(-1)), PictureOf(view.PageAt(0)), PictureOf(view.PageAt(1)) }.Distinct().Count());

        // A drag up through the input pushes the pages toward the viewer; they coast to a stop some pages on.
        t.Host.DragNode(t.Engine.Find("UIRoot/Main/SwipeHint")!, new Vector2(0, 240), steps: 8);
        Assert.True(t.StepUntil(() => view.touchDelta.Y == 0f), "the pages come to rest");
        Assert.True(view.pageIndex < 0, $"the drag switched pages toward the front: {view.pageIndex}");
        var inFront = (((view.pageIndex % 3) + 3) % 3) + 1;
        var names = new[] { "Forest", "Ocean", "Desert" };
        Assert.Equal(names[inFront - 1], Content(t, "UIRoot/Main/ThemeName"));
        Assert.Equal(3, new[] { PictureOf(view.PageAt(-1)), PictureOf(view.PageAt(0)), PictureOf(view.PageAt(1)) }.Distinct().Count());

        BuiltGame.ClickNode(t, "UIRoot/Main/PlayButton");
        Assert.True(t.StepUntil(() => t.Logged($"Stages: theme {inFront} opened")), "Play opens the theme in front");
        Assert.True(t.StepUntil(() => !UIModule.Instance.IsOpen("Main")));
        Assert.Null(t.Engine.Find("Themes/Pages"));
        Assert.DoesNotContain(t.Errors, e => !e.Contains("audio", StringComparison.OrdinalIgnoreCase));
    }
}
