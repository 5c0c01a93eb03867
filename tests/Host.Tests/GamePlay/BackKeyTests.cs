using Platform.Engine;

namespace Host.Tests.GamePlay;

/// <summary>Esc and the mouse's back button work as the phone's Back: the window on top goes back, and leaving the game is asked first.</summary>
public class BackKeyTests
{
    private static bool Shown(TestEngine t, string window) => t.Engine.Find("UIRoot/" + window) is { ActiveInHierarchy: true };

    private static void Esc(TestEngine t)
    {
        t.Step(2);
        t.Host.PressKey(KeyCode.Escape);
        t.Step(2);
    }

    private static void MouseBack(TestEngine t)
    {
        t.Step(2);
        t.Engine.Input.SetMouseButton(BackKey.MouseBackButton, true);
        t.Step();
        t.Engine.Input.SetMouseButton(BackKey.MouseBackButton, false);
        t.Step(2);
    }

    [Fact]
    public void Back_closes_the_window_on_top_and_giving_up_a_stage_is_asked_first()
    {
        using var t = BuiltGame.Boot();
        Assert.True(t.StepUntil(() => Shown(t, "Main/CloseButton")), "the themes open");

        // Settings over the themes: Back closes Settings alone.
        BuiltGame.ClickNode(t, "UIRoot/Main/SettingsButton");
        Assert.True(t.StepUntil(() => Shown(t, "Settings")), "settings open");
        Esc(t);
        Assert.True(t.StepUntil(() => !Shown(t, "Settings")), "settings close");
        Assert.True(Shown(t, "Main"));

        BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
        BuiltGame.ClickNode(t, "UIRoot/Stages/Grid/Stage1");
        Assert.True(t.StepUntil(() => t.Engine.Find("Board/Tile1") is { ActiveInHierarchy: true }), "the stage plays");
        t.Step(20);

        // In a stage Back asks whether to give up; Back again answers no.
        Esc(t);
        Assert.True(t.StepUntil(() => Shown(t, "Confirm")), "the give-up question");
        Esc(t);
        Assert.True(t.StepUntil(() => !Shown(t, "Confirm")), "the question goes");
        Assert.True(Shown(t, "Stage"));

        // The mouse's back button does the same; this time the player gives up.
        MouseBack(t);
        BuiltGame.Answer(t, "Give up this stage? Your moves will be lost.", yes: true);
        Assert.True(t.StepUntil(() => Shown(t, "Stages") && !Shown(t, "Stage")), "the stage select");
        Esc(t);
        Assert.True(t.StepUntil(() => Shown(t, "Main") && !Shown(t, "Stages")), "the themes");
        Esc(t);
        Assert.True(t.StepUntil(() => Shown(t, "Home") && !Shown(t, "Main")), "home");
        Assert.False(t.Engine.App.QuitRequested);
    }

    [Fact]
    public void Back_at_home_asks_before_the_game_ends()
    {
        using var t = BuiltGame.Boot(home: true);
        Assert.True(t.StepUntil(() => Shown(t, "Home/PlayButton")), "home opens");
        Esc(t);
        BuiltGame.Answer(t, "Leave the game?", yes: false);
        t.Step(20);
        Assert.False(t.Engine.App.QuitRequested);
        Assert.True(Shown(t, "Home"));

        Esc(t);
        BuiltGame.Answer(t, "Leave the game?", yes: true);
        Assert.True(t.StepUntil(() => t.Engine.App.QuitRequested), "the game ends");
    }
}
