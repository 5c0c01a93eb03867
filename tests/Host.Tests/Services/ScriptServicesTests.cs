/*
 * Drives the game services from Lua scripts in a running engine and checks the outcome from C#,
 * through the overlay, the log, the call list and values returned by scripts. The constructor
 * builds a fresh engine for each test and starts the SDK services on it before the game services.
 * Scripts leave results in Lua globals that later Run calls read back, so the steps of a test
 * depend on their order.
 */
using Host.Tests.Scripting;
using Platform.Engine;
using Platform.Sdk;

namespace Host.Tests.Services;

/// <summary>The services as game scripts reach them, through the real Lua bridge.</summary>
public sealed class ScriptServicesTests : IDisposable
{
    private readonly ScriptFixture _f = new(configure: a => a.IsDevelopmentBuild = true);
    private readonly SdkServices _services;

    public ScriptServicesTests()
    {
        // With both delays at zero no test sits out a simulated load or reward time; results still
        // come from another thread, so tests poll with StepUntil.
        var s = new SdkSettings();
        s.Ads.LoadSeconds = 0;
        s.Ads.RewardSeconds = 0;
        _services = SdkServices.Start(_f.Engine.Engine, s);
        GameServices.Start(_f.Engine.Engine);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_Lua_function_receives_the_ad_words_one_per_frame()
    {
        // The ad loads on its SDK thread: waited for in real time.
        Assert.True(_f.Engine.StepUntil(() => AdsMng.Instance!.interstitalAd?.IsLoaded() == true), "the interstitial loads");

        // words has to be a global: a local would be gone when this chunk ends, and the later Run
        // calls read what the callback appended.
        _f.Run("""
            words = {}
            CS.AdsMng.Instance:ShowIntAds(function(result, data) words[#words + 1] = result .. "|" .. data end)
            """);
        Assert.True(_f.Engine.StepUntil(() => Convert.ToInt64(_f.Run("return #words")) >= 2), "two ad words arrive");

        Assert.Equal("IntLoaded|", _f.Run("return words[1]"));
        Assert.Equal("IntAdOpen|", _f.Run("return words[2]"));
        Assert.Equal("Ad", _services.Overlay.Modal?.Name);
    }

    [Fact]
    public void Scripts_call_the_plugin_push_analytics_and_time_and_get_errors_at_their_own_line()
    {
        _f.Run("""
            local action = CS.AndroidAction.Instance()
            action:Init("cfg")
            action:Toast("hello from Lua")
            action:ShareToInstagram(nil, function() end)
            action:Vibrate(100, 10)
            CS.GameSdk.trackEventWithMoney("lua_buy", 0.99)
            local push = CS.Push.Instance()
            push:Init("push-app")
            push:schedule("Lua reminder", "10:30")
            stamp = push:timestamp()
            back = push:GetTime(tostring(stamp))
            """);
        _f.Engine.Step();
        Assert.Equal("hello from Lua", _services.Overlay.ToastText);
        Assert.True(_f.Engine.Logged("track event: lua_buy"));
        Assert.True(Convert.ToInt64(_f.Run("return stamp")) > 1_700_000_000);
        Assert.Equal((long)DateTime.Now.Year, Convert.ToInt64(_f.Run("return back.Year")));

        var error = Assert.ThrowsAny<Exception>(() => _f.Run("""
            local push = CS.Push.Instance()
            local t = push:GetTime("not a number")
            """));
        Assert.Contains("Test:2:", error.Message);
    }

    [Fact]
    public void The_development_console_lists_the_calls_with_their_threads()
    {
        // The rewarded ad loads on the SDK's thread in real time; one frame does not wait for it.
        Assert.True(_f.Engine.StepUntil(() => _services.Calls.Snapshot().Any(c => c.Text == "rewarded event: loaded")));
        _f.Run("CS.AndroidAction.Instance():Toast('x')");
        _f.Engine.Host.PressKey(KeyCode.F3);
        Assert.True(_services.Console.IsVisible);
        var text = _services.Console.Content;
        Assert.Contains("[main] plugin: toast(\"x\")", text);
        // The thread number differs between runs, hence a pattern here where the main thread's
        // entry is compared literally.
        Assert.Matches(@"\[AdSdk #\d+\] ads: rewarded event: loaded", text);
        _f.Engine.Host.PressKey(KeyCode.F3);
        Assert.False(_services.Console.IsVisible);
    }
}
