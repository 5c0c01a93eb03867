/*
 * Checks the privacy link from both ends: in the settings window of the built game, where it is
 * tapped and its underline measured in two languages, and in UrlOpening, which decides what
 * addresses may be opened. The first test needs the whole game and sees the page in the SDK
 * overlay; the second uses a bare engine with an opener that just collects addresses.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Sdk;

namespace Host.Tests.GamePlay;

/// <summary>The privacy link of the settings: its underline follows the language, and it opens the configured page.</summary>
public class PrivacyLinkTests
{
    [Fact]
    public void The_privacy_link_opens_the_configured_page_and_its_underline_follows_the_language()
    {
        using var t = BuiltGame.Boot();
        BuiltGame.ClickNode(t, "UIRoot/Main/SettingsButton");
        Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Settings/Languages/LangRU") is { ActiveInHierarchy: true }), "the settings window opens");
        t.Step(2);
        var label = t.Engine.Find("UIRoot/Settings/Privacy/Label")!.GetBehaviour<Text>()!;
        var underline = t.Engine.Find("UIRoot/Settings/Privacy/Label/Underline")!.GetBehaviour<Text>()!;
        var english = underline.Content.Length;
        // The underline is a text of underscores, and their number follows from the label's width
        // and the width of one underscore at the label's font size.
        Assert.Equal(MultipleLinkButton.UnderscoreCount(label.PreferredWidth, Font.Default.MeasureLine("_", label.FontSize)), english);

        BuiltGame.ClickNode(t, "UIRoot/Settings/Languages/LangRU");
        t.Step(2);
        Assert.NotEqual("Privacy policy", label.Content);
        Assert.Equal(MultipleLinkButton.UnderscoreCount(label.PreferredWidth, Font.Default.MeasureLine("_", label.FontSize)), underline.Content.Length);
        // The length has to differ from the English one, or an underline that was never rebuilt
        // could go unnoticed.
        Assert.NotEqual(english, underline.Content.Length);

        // The headless host has no browser: the stand-in shows where the link goes.
        BuiltGame.ClickNode(t, "UIRoot/Settings/Privacy");
        Assert.True(t.StepUntil(() => SdkServices.For(t.Engine).Overlay.Modal is { Name: "Browser" }), "the stand-in shows the page");
        Assert.True(t.Logged("Open URL: https://example.com/privacy (shown by the stand-in)"));
        var shown = SdkServices.For(t.Engine).Overlay.Modal!.GetBehavioursInChildren<Text>().Select(x => x.Content);
        Assert.Contains(shown, c => c.Contains("https://example.com/privacy", StringComparison.Ordinal));
    }

    /// <summary>
    /// Complete http and https addresses pass; another scheme, a missing scheme, a line break
    /// inside or an empty text is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy?lang=ru", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("example.com/privacy", false)]
    [InlineData("https://example.com/a\nb", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        using var t = new TestEngine();
        var got = new List<Uri>();
        // Opened addresses land in the list, so the test can count them and no browser starts.
        UrlOpening.SetOpener(t.Engine, got.Add);
        Assert.Equal(opened, UrlOpening.Open(t.Engine, url));
        // The result, the opener and the log have to agree: a refused address returns false, never
        // reaches the opener and leaves a log line.
        Assert.Equal(opened ? 1 : 0, got.Count);
        Assert.Equal(!opened, t.Logged("Open URL refused"));
    }
}
