using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;
using Vortel.UI;

namespace Host.Tests.GamePlay;

/// <summary>Window transitions in the built game: a window left for another fades out, lets input through and closes only at the end.</summary>
public class TransitionTests
{
    private static CanvasGroup Group(TestEngine t, string window) => t.Engine.Find("UIRoot/" + window)!.GetBehaviour<CanvasGroup>()!;

    [Fact]
    public void The_left_window_fades_out_taking_no_input_and_the_new_one_fades_in()
    {
        using var t = BuiltGame.Boot();
        Assert.True(t.StepUntil(() => UIModule.Instance.IsOpen("Main")), "Main opens");

        // Both are on screen for a moment: Upgrade fading out over Main fading in.
        Assert.True(UIModule.Instance.IsOpen("Upgrade"));
        Assert.InRange(Group(t, "Main").Alpha, 0f, 0.9f);
        Assert.False(Group(t, "Upgrade").BlocksRaycasts);

        // A second press on Start meanwhile reaches Main's window, not Upgrade's button.
        var start = HeadlessHost.CenterOf(t.Engine.Find("UIRoot/Upgrade/StartButton")!);
        t.Host.Click(start);
        Assert.Single(t.Messages, m => m.Text.Contains("Upgrade: start pressed", StringComparison.Ordinal));

        t.Step(30);
        Assert.False(UIModule.Instance.IsOpen("Upgrade"));
        Assert.True(t.Logged("Upgrade: closed"));
        Assert.Equal(1f, Group(t, "Main").Alpha);
        Assert.Equal(0f, t.Engine.Find("UIRoot/Main")!.Rect.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_window_opened_again_while_it_fades_out_stays_open()
    {
        using var t = BuiltGame.Boot();

        // A first visit loads the stage select; the second opens it at once, while Main still fades.
        BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
        BuiltGame.ClickNode(t, "UIRoot/Stages/BackButton");
        Assert.True(t.StepUntil(() => !UIModule.Instance.IsOpen("Stages")), "back on Main");
        BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
        Assert.True(UIModule.Instance.IsOpen("Stages") && UIModule.Instance.IsOpen("Main"));

        // Back to Main before its fade-out has ended: the pending close must not shut it.
        t.Host.Click(HeadlessHost.CenterOf(t.Engine.Find("UIRoot/Stages/BackButton")!));
        t.Step(60);
        Assert.True(UIModule.Instance.IsOpen("Main"));
        Assert.False(UIModule.Instance.IsOpen("Stages"));
        Assert.Equal(1f, Group(t, "Main").Alpha);
        Assert.True(Group(t, "Main").BlocksRaycasts);
        BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme2");
        Assert.True(t.StepUntil(() => t.Logged("Stages: theme 2 opened")), "Main still takes input");
    }
}
