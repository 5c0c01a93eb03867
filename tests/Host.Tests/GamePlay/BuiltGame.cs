using GameHost.Testing;
using Platform.Engine;
using Platform.Engine.Hosts;

namespace Host.Tests.GamePlay;

/// <summary>The built game on a test engine (content build output, the shipped configuration, the game entry), clicked past "Upgrade" and the home screen.</summary>
internal static class BuiltGame
{
    public static readonly string InApp = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Ads load and pay at once unless told otherwise, so ad paths take no real time.</summary>
    /// <param name="home">Stop on the home screen instead of going on to the themes.</param>
    /// <param name="config">Changes to the shipped configuration text.</param>
    /// <param name="dev">A development build (the developers' windows are reachable).</param>
    public static TestEngine Boot(string? persistent = null, string adLoadSeconds = "0", string adRewardSeconds = "0", int width = 540, int height = 960, bool home = false, Func<string, string>? config = null, bool dev = false)
    {
        var text = HeadlessGame.ShippedAppConfigs()
            .Replace("AdLoadSeconds = 1.5", "AdLoadSeconds = " + adLoadSeconds)
            .Replace("AdRewardSeconds = 5", "AdRewardSeconds = " + adRewardSeconds);
        text = config?.Invoke(text) ?? text;
        var t = new TestEngine(
            app =>
            {
                app.StreamingAssetsPath = InApp;
                app.IsDevelopmentBuild = dev;
                if (persistent is not null)
                {
                    app.PersistentDataPath = persistent;
                }
            },
            text,
            width,
            height);
        new Node("Game").AddBehaviour<Game>();
        ClickNode(t, "UIRoot/Upgrade/StartButton");
        if (!home)
        {
            ClickNode(t, "UIRoot/Home/PlayButton");
        }

        return t;
    }

    /// <summary>Whether the game counts an ad as on screen (the board takes no taps and the clock waits meanwhile).</summary>
    public static bool AdPlaying() => (bool)((Platform.Lua.LuaTable)Quillon.LuaModule.Instance.Import("Common/Ads")!).GetFunction("Playing")!.CallFirst()!;

    /// <summary>Answers the yes/no question on screen, once it shows the given text.</summary>
    public static void Answer(TestEngine t, string question, bool yes)
    {
        Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Confirm/Panel/Message") is { ActiveInHierarchy: true } m
            && m.GetBehaviour<Platform.Engine.UI.Text>()!.Content == question), $"the question \"{question}\" shows");
        ClickNode(t, yes ? "UIRoot/Confirm/Panel/YesButton" : "UIRoot/Confirm/Panel/NoButton");
    }

    /// <summary>Waits (in real time: bundles load on worker threads) for a node to show, then clicks its centre.</summary>
    public static void ClickNode(TestEngine t, string path)
    {
        Assert.True(t.StepUntil(() => t.Engine.Find(path) is { ActiveInHierarchy: true }), $"{path} appears");
        t.Step();
        t.Host.Click(HeadlessHost.CenterOf(t.Engine.Find(path)!));
    }
}
