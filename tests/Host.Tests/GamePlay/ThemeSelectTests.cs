using System.Numerics;
using GameHost.Testing;
using Platform.Engine;
using Platform.Engine.UI;
using Vortel.UI;

namespace Host.Tests.GamePlay;

/// <summary>The theme select of the built game: a drag moves the depth view of theme pages, and Play opens the theme in front.</summary>
public class ThemeSelectTests
{
    private static readonly string[] Names = ["Forest", "Ocean", "Desert"];

    private static string Content(TestEngine t, string path) => t.Engine.Find(path)!.GetBehaviour<Text>()!.Content;

    private static Texture? PictureOf(Node? page) => page?.Find("Face")?.GetBehaviour<MeshRenderer>()?.Material?.MainTexture;

    private static Color32[] Band(int top, int height) => Screen.ReadPixels(new Rect(0, 960 - top - height, 540, height)).GetPixels32();

    private static Vector3[] Slots(UIAnimHandle view) => [.. new[] { -1, 0, 1 }.Select(i => view.PageAt(i)!.Placement.LocalPosition)];

    // The pointer away from every button (no hover tint), a few frames, a fresh picture.
    private static void Rest(TestEngine t)
    {
        t.Host.MovePointer(new Vector2(5, 5));
        t.Step(20);
        t.Host.Draw();
    }

    // Drags on the picture (up is positive) of several lengths and speeds: afterwards the page in
    // front, the name, the lit tab and what Play opens agree, every page sits in its slot, the band
    // above the picture (the title) is not covered, and the view is on the page the drag points to.
    [Theory]
    [InlineData(20, 10, 0)]      // a touch that barely moves stays
    [InlineData(60, 3, -1)]      // a short flick up: the next page toward the front
    [InlineData(-60, 3, 1)]      // and down: the next one toward the back
    [InlineData(300, 60, -1)]    // slow, 300 px: 0.6 of a page, on to the next
    [InlineData(200, 8, -1)]     // 200 px at a good speed: one page, not a run through all three
    [InlineData(-200, 8, 1)]
    [InlineData(1400, 28, -3)]   // a long fast drag through three pages: the theme it started on
    public void After_a_drag_the_front_page_its_name_its_tab_and_play_agree(int pixels, int steps, int expected)
    {
        using var t = BuiltGame.Boot();
        Assert.True(t.StepUntil(() => t.Engine.Find("Themes/Pages/Stack") is { ChildCount: 3 } && t.Logged("Transition: Main shown")), "the theme pages are in");
        var view = t.Engine.Find("Themes/Pages")!.GetBehaviour<UIAnimHandle>()!;
        Assert.True(t.StepUntil(() => PictureOf(view.CurrentPage) is { Width: 540 } && PictureOf(view.PageAt(-1)) is not null && PictureOf(view.PageAt(1)) is not null), "the pages show the theme pictures");
        Assert.Equal("Forest", Content(t, "UIRoot/Main/ThemeName"));

        // Each live page shows its own theme: the current one the first, its front neighbour the last.
        var pictures = new Dictionary<Texture, string>
        {
            [PictureOf(view.PageAt(0))!] = "Forest",
            [PictureOf(view.PageAt(1))!] = "Ocean",
            [PictureOf(view.PageAt(-1))!] = "Desert",
        };
        Assert.Equal(3, pictures.Count);
        var slots = Slots(view);
        Assert.Equal(Vector3.Zero, slots[1]);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -250), slots[0]) < 0.01f && Vector3.Distance(new Vector3(0, 0, 250), slots[2]) < 0.01f, string.Join(" ", slots));
        Rest(t);
        var title = Band(0, 150);
        var start = Band(0, 960);

        var from = new Vector2(270, 960 - 350);
        t.Host.Drag(from, from + new Vector2(0, pixels), steps);
        Assert.True(t.StepUntil(() => view.Settled), "the pages come to rest");
        Assert.Equal(expected, view.pageIndex);
        var index = (((view.pageIndex % 3) + 3) % 3) + 1;
        var name = Names[index - 1];

        // The page in front, its neighbours in their slots, the name and the tab.
        Assert.Equal(name, pictures[PictureOf(view.CurrentPage)!]);
        Assert.Equal(slots, Slots(view));
        Assert.Equal(name, Content(t, "UIRoot/Main/ThemeName"));
        var lit = Enumerable.Range(1, 3).Where(i => t.Engine.Find($"UIRoot/Main/List/Theme{i}")!.GetBehaviour<Image>()!.Color.B > 0.9f).ToArray();
        Assert.Equal([index], lit);

        // Nothing blown up over the title; back on the first theme, the screen is the first one again.
        Rest(t);
        Assert.Equal(title, Band(0, 150));
        if (index == 1)
        {
            Assert.Equal(start, Band(0, 960));
        }

        BuiltGame.ClickNode(t, "UIRoot/Main/PlayButton");
        Assert.True(t.StepUntil(() => t.Logged($"Stages: theme {index} opened")), "Play opens the theme in front");
        Assert.True(t.StepUntil(() => !UIModule.Instance.IsOpen("Main")));
        Assert.Null(t.Engine.Find("Themes/Pages"));
        Assert.DoesNotContain(t.Errors, e => !e.Contains("audio", StringComparison.OrdinalIgnoreCase));
    }
}
