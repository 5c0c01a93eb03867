/*
 * Boots the built game and reads its nodes' positions, sizes, colours and texts to check what the
 * player first sees. One test waits for home, then compares Play with the buttons around it and
 * the hints with their backing. The other runs once per build kind, waits for the theme list and
 * looks there for the developers' two windows. The tests share no state: each boots a game of its
 * own and disposes it when it ends.
 */
using Platform.Engine.UI;

namespace Host.Tests.GamePlay;

/// <summary>What the player meets first: Play on top and largest, no platform words, the developers' windows only in a development build.</summary>
public class HomeScreenTests
{
    [Fact]
    public void Play_is_the_first_and_largest_button_and_the_free_hints_sit_on_a_dark_pill()
    {
        using var t = BuiltGame.Boot(home: true);
        Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Home/PlayButton") is { ActiveInHierarchy: true }), "home opens");
        t.Step(30);
        var play = t.Engine.Find("UIRoot/Home/PlayButton")!.Rect;
        foreach (var name in new[] { "DailyButton", "OfferButton", "SettingsButton" })
        {
            var other = t.Engine.Find("UIRoot/Home/" + name)!.Rect;
            // Y grows upwards, so the greater value is the higher button.
            Assert.True(play.AnchoredPosition.Y > other.AnchoredPosition.Y, $"Play above {name}");
            Assert.True(play.SizeDelta.X * play.SizeDelta.Y > other.SizeDelta.X * other.SizeDelta.Y, $"Play larger than {name}");
        }

        // Buttons are rounded (a sliced sprite with corners) and darken while pressed.
        var playImage = t.Engine.Find("UIRoot/Home/PlayButton")!.GetBehaviour<Image>()!;
        Assert.Equal(ImageType.Sliced, playImage.Type);
        Assert.True(playImage.Sprite!.Border.X >= 8f);
        // A transparent corner pixel and an opaque middle one show that the sprite itself is
        // rounded; alpha is compared to two decimals.
        Assert.Equal(0, playImage.Sprite.Texture.GetPixel(0, 0).A, 2);
        Assert.Equal(1, playImage.Sprite.Texture.GetPixel(playImage.Sprite.Texture.Width / 2, playImage.Sprite.Texture.Height / 2).A, 2);
        var button = t.Engine.Find("UIRoot/Home/PlayButton")!.GetBehaviour<Button>()!;
        Assert.True(button.PressedColor.R < button.NormalColor.R, "a pressed state");

        var hints = t.Engine.Find("UIRoot/Home/Hints")!.GetBehaviour<Text>()!;
        var back = t.Engine.Find("UIRoot/Home/HintsBack")!.GetBehaviour<Image>()!;
        Assert.True(hints.Color.R > 0.9f && hints.Color.G > 0.9f && hints.Color.B > 0.9f, "light text");
        // The three channels together stay under 0.5, an average below 0.17, so the backing is
        // close to black.
        Assert.True(back.Color.A > 0.7f && back.Color.R + back.Color.G + back.Color.B < 0.5f, "on a dark backing");
        Assert.Equal(t.Engine.Find("UIRoot/Home/Hints")!.Rect.AnchoredPosition, back.Node.Rect.AnchoredPosition);

        // The platform word that opened the first window stays in the log.
        Assert.True(t.Logged("Upgrade: opened with android"));
        // ActiveSelf is the node's own flag, so a text hidden merely because its window is closed
        // would fail here.
        Assert.False(t.Engine.Find("UIRoot/Upgrade/Arg")!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_widgets_showcase_and_the_services_window_are_reachable_only_in_a_development_build(bool dev)
    {
        using var t = BuiltGame.Boot(dev: dev);
        Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Main/CloseButton") is { ActiveInHierarchy: true }), "the themes open");
        t.Step(2);
        // The button has to exist in both builds, since a missing node would throw here; its
        // visibility is what follows the build.
        Assert.Equal(dev, t.Engine.Find("UIRoot/Main/WidgetsButton")!.ActiveInHierarchy);

        t.Host.PressKey(ServicesMenuKey.Key);
        // A false result comes after the whole waiting time has run out, so the case that expects
        // no window waits one second instead of thirty.
        Assert.Equal(dev, t.StepUntil(() => t.Engine.Find("UIRoot/Services") is { ActiveInHierarchy: true }, seconds: dev ? 30 : 1));
    }
}
