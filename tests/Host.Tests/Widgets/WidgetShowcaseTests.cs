/*
 * Boots the built game on a headless host, walks from the main menu into the showcase scene and
 * checks what a player would see there. Each test starts from BootToWidgets, which returns only
 * once the scene has loaded and the window has faded in, so later clicks and drags meet a still
 * screen. The drawing tests then compare pixels: they draw, read the frame, act, draw again and
 * read once more. The last test reads the state of the scene's behaviours instead.
 */
using System.Numerics;
using Host.Tests.GamePlay;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;

namespace Host.Tests.Widgets;

/// <summary>The built game on the headless host: Main's "Widgets" button opens the showcase window and its scene.</summary>
public class WidgetShowcaseTests
{
    private static TestEngine BootToWidgets()
    {
        var t = BuiltGame.Boot(dev: true);
        BuiltGame.ClickNode(t, "UIRoot/Main/WidgetsButton");
        // Three children under Stack are the three live pages, so this waits for the page view's
        // own setup as well as the scene.
        Assert.True(t.StepUntil(() => t.Engine.Find("Widgets/Pages/Stack") is { ChildCount: 3 }), "the showcase scene loads");
        Assert.True(t.StepUntil(() => t.Logged("Transition: Widgets shown")), "the window has faded in");
        t.Step(2);
        return t;
    }

    private static Color32 Pixel(TestEngine t, Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        // The screen point counts y from the bottom and GetPixel counts rows from the top, so y is
        // flipped: in a frame 100 high, y 0 reads row 99.
        return t.Host.Backend.GetPixel((int)p.X, t.Engine.Screen.Height - 1 - (int)p.Y);
    }

    [Fact]
    public void The_switch_turns_the_grey_filter_on_and_off()
    {
        using var t = BootToWidgets();
        var sky = new Vector3(85, 40, 0);
        t.Host.Draw();
        var before = Pixel(t, sky);

        var switchNode = t.Engine.Find("UIRoot/Widgets/TopBar/Switch")!;
        t.Host.Click(HeadlessHost.CenterOf(switchNode));
        t.Step();
        Assert.Equal(1, switchNode.GetBehaviour<SliderButton>()!.currentValue);
        t.Host.Draw();
        var grey = Pixel(t, sky);
        // Red and green must each lose over 40%: a red of 200 has to fall below 120.
        Assert.True(grey.R < before.R * 0.6 && grey.G < before.G * 0.6, $"filtered {grey} from {before}");

        t.Host.Click(HeadlessHost.CenterOf(switchNode));
        t.Step();
        t.Host.Draw();
        Assert.Equal(before, Pixel(t, sky));
        Assert.DoesNotContain(t.Errors, e => !e.Contains("audio", StringComparison.OrdinalIgnoreCase));
    }

    // Every page is a copy of one template, so once settled the pages look as they did before the drag
    // (the band from the top of the pages to the effects below them, without the count-down above).
    [Theory]
    [InlineData(200, 8)]
    [InlineData(200, 2)]
    [InlineData(-200, 8)]
    [InlineData(400, 40)]
    [InlineData(35, 12)]
    public void After_a_drag_the_pages_settle_in_their_slots_and_still_show(int pixels, int steps)
    {
        using var t = BootToWidgets();
        var view = t.Engine.Find("Widgets/Pages")!.GetBehaviour<UIAnimHandle>()!;
        Assert.True(view.Settled);
        t.Host.Draw();
        var before = Screen.ReadPixels(new Rect(0, 240, 540, 360)).GetPixels32();
        var home = view.curPage!.Value.Placement.LocalPosition;

        t.Host.Drag(new Vector2(270, 300), new Vector2(270, 300 + pixels), steps);
        Assert.True(t.StepUntil(() => view.Settled), "the pages come to rest");
        Assert.NotEqual(0, view.pageIndex);
        // An upward drag lowers the index, so 200 pixels up must give a negative pageIndex.
        Assert.Equal(Math.Sign(-pixels), Math.Sign(view.pageIndex));
        Assert.Equal(3, view.pages.Count);
        Assert.Equal(home, view.curPage!.Value.Placement.LocalPosition);

        t.Host.Draw();
        var after = Screen.ReadPixels(new Rect(0, 240, 540, 360)).GetPixels32();
        Assert.Equal(before, after);
    }

    [Fact]
    public void The_scene_helpers_and_effects_run_in_the_showcase()
    {
        using var t = BootToWidgets();
        var near = t.Engine.Find("Widgets/NearBand/Gem")!.GetBehaviour<MeshRenderer>()!;
        var far = t.Engine.Find("Widgets/FarBand/Gem")!.GetBehaviour<MeshRenderer>()!;
        Assert.True(near.Enabled);
        Assert.False(far.Enabled);

        var offer = t.Engine.Find("Widgets/Offer")!.GetBehaviour<CountDown>()!;
        // 70 frames of 1/60 s make about 1.17 s, so the count-down passes at least one whole
        // second.
        t.Host.Step(70, 1f / 60f);
        Assert.Matches(@"^01:0[12]:\d\d$", offer.timeMesh!.Text);
        Assert.Equal("$4.99", offer.text3D!.Text);

        var fader = t.Engine.Find("Widgets/Effects/Fader")!.GetBehaviour<EffectTweenAlpha>()!;
        Assert.True(fader.mtl!.GetColor("_Color").A > 0f);

        var link = t.Engine.Find("UIRoot/Widgets/Link/Label/Underline")!.GetBehaviour<Text>()!;
        // All is true for an empty string, so the length is checked too.
        Assert.True(link.Content.Length >= 2 && link.Content.All(c => c == '_'), link.Content);
    }
}
