/*
 * Boots the sample game on a headless engine and works its services window with key presses and
 * clicks, as a user would. The constructor edits the shipped configuration, points the engine at
 * the built content and adds the Game behaviour. The test then alternates between an input and a
 * wait, since every button shows its effect only some frames later: a toast, an ad, a status text
 * or a file.
 */
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Sdk;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Services;

/// <summary>The sample game's development window of services, with the built content and the real Lua bridge.</summary>
public sealed class ServicesWindowTests : IDisposable
{
    private readonly TestEngine _engine;

    public ServicesWindowTests()
    {
        // Replace leaves the text as it is when nothing matches, so these strings must follow the
        // shipped values exactly; otherwise the delays stay and the waits grow longer.
        var configs = GameHost.Testing.HeadlessGame.ShippedAppConfigs()
            .Replace("AdLoadSeconds = 1.5", "AdLoadSeconds = 0")
            .Replace("AdRewardSeconds = 5", "AdRewardSeconds = 0");
        _engine = new TestEngine(
            app =>
            {
                app.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
                app.IsDevelopmentBuild = true;
            },
            configs);
        new Node("Game").AddBehaviour<Game>();
    }

    public void Dispose() => _engine.Dispose();

    // Ads load and pictures save in real time on SDK threads: a frame count runs out first on a loaded machine.
    private bool StepUntil(Func<bool> condition) => _engine.StepUntil(condition);

    // First lines only, but a behaviour that threw keeps its stack: that is what a failure here needs.
    private string Messages() => string.Join("\n", _engine.Messages.Select(m => m.Text.Contains(" threw: ", StringComparison.Ordinal) ? m.Text : m.Text.Split('\n')[0]).TakeLast(15));

    /// <summary>
    /// The node must exist already, so callers wait for its window first; a wrong path fails here
    /// with its name.
    /// </summary>
    private void Click(string path)
    {
        var node = _engine.Engine.Find(path) ?? throw new InvalidOperationException("no node " + path);
        _engine.Host.Click(HeadlessHost.CenterOf(node));
    }

    [Fact]
    public void F4_opens_the_window_whose_buttons_reach_the_services()
    {
        // HasInstance comes first because the module may not exist yet in the first frames.
        Assert.True(StepUntil(() => UIModule.HasInstance && UIModule.Instance.IsOpen("Upgrade")));
        _engine.Host.PressKey(ServicesMenuKey.Key);
        Assert.True(StepUntil(() => UIModule.Instance.IsOpen("Services")), string.Join("\n", _engine.Messages.Select(m => m.Text).TakeLast(30)));
        var services = SdkServices.For(_engine.Engine);

        Click("UIRoot/Services/List/Action3");
        Assert.True(StepUntil(() => services.Overlay.ToastText == "Hello from Lua"), Messages());
        Assert.Equal(13, _engine.Engine.Find("UIRoot/Services/List")!.ChildCount);

        // Comparing with true makes a missing manager or ad count as not loaded, so the wait goes
        // on.
        Assert.True(StepUntil(() => AdsMng.Instance?.rewardedAd?.IsLoaded() == true));
        Click("UIRoot/Services/List/Action1");
        Assert.True(StepUntil(() => services.Overlay.Modal?.Name == "Ad"), Messages());
        Click("[SdkOverlay]/Ad/Close");
        var status = _engine.Engine.Find("UIRoot/Services/Status")!.GetBehaviour<Platform.Engine.UI.Text>()!;
        // With no load delay the next video can be ready before the closed status is seen, so both
        // texts pass.
        Assert.True(StepUntil(() => status.Content == "video: VideoClosed" || status.Content == "video: VideoLoaded"), status.Content);

        Click("UIRoot/Services/List/Action4");
        Assert.True(StepUntil(() => Directory.Exists(Path.Combine(_engine.Engine.App.PersistentDataPath, "Pictures", "Game"))), Messages());
        Assert.True(StepUntil(() => services.Overlay.ToastText == "saved"));

        Click("UIRoot/Services/List/Action11");
        Assert.True(StepUntil(() => File.Exists(Path.Combine(_engine.Engine.App.PersistentDataPath, "analytics", "events.jsonl"))));
        // Checked after all the clicks, so an error logged by any of them is caught.
        Assert.DoesNotContain(_engine.Errors, e => e.Contains("Services"));

        _engine.Host.PressKey(ServicesMenuKey.Key);
        Assert.True(StepUntil(() => !UIModule.Instance.IsOpen("Services")));
    }
}
