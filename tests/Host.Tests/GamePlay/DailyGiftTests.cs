using System.Text;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Tests.Http;

namespace Host.Tests.GamePlay;

/// <summary>The daily gift on the home screen: the day from the network time service, the device clock without one, once a day.</summary>
public class DailyGiftTests
{
    private const string ShippedTimeUrl = "TimeServiceUrl = http://worldtimeapi.org/api/timezone/Etc/UTC";

    private static TestEngine Boot(string timeUrl, string adLoadSeconds = "0", bool home = true)
    {
        var t = BuiltGame.Boot(adLoadSeconds: adLoadSeconds, home: home, config: c =>
        {
            Assert.Contains(ShippedTimeUrl, c);
            // The test's time service is a loopback server: listed, as a local server must be.
            return c.Replace(ShippedTimeUrl, "TimeServiceUrl = " + timeUrl) + "\n[Vortel.Http]\nAllowedHosts = 127.0.0.1\n";
        });
        Assert.True(!home || t.StepUntil(() => t.Engine.Find("UIRoot/Home/Hints") is { ActiveInHierarchy: true }), "the home screen opens");
        return t;
    }

    private static string Content(TestEngine t, string path) => t.Engine.Find(path)!.GetBehaviour<Text>()!.Content;

    private static string Claim(TestEngine t)
    {
        // Messages pile up over a run, so an earlier claim has already logged such a line. Waiting
        // for the count to rise ties the status text to this click.
        var before = t.Messages.Count(m => m.Text.Contains("DailyBonus: day", StringComparison.Ordinal));
        BuiltGame.ClickNode(t, "UIRoot/Home/DailyButton");
        Assert.True(t.StepUntil(() => t.Messages.Count(m => m.Text.Contains("DailyBonus: day", StringComparison.Ordinal)) > before), "the gift is decided");
        return Content(t, "UIRoot/Home/Status");
    }

    private const string Got = "You got a free hint! Come back tomorrow.";
    private const string Taken = "Today's gift is taken. Come back tomorrow!";

    [Fact]
    public void The_servers_day_decides_and_the_gift_comes_once_a_day()
    {
        // A day far from the device's, so only the server can have named it.
        long day = 30000;
        using var server = new LoopbackServer();
        server.Route("/time", (_, s, c) => LoopbackServer.Write(s, 200, Encoding.UTF8.GetBytes($"{{\"unixtime\": {(day * 86400) + 4000}, \"timezone\": \"Etc/UTC\"}}"), [], c));
        using var t = Boot(server.Url("/time"));
        Assert.Equal("Free hints: 0", Content(t, "UIRoot/Home/Hints"));

        Assert.Equal("Daily gift", Content(t, "UIRoot/Home/DailyButton/Label"));
        Assert.Equal(Got, Claim(t));
        Assert.True(t.Logged("DailyBonus: day 30000 (network time), a free hint granted, 1 held"));

        // The button says the gift is taken and counts down to the next day of the server's clock (4000 s past midnight).
        Assert.Matches(@"^Claimed\nNext gift in 22:53:(20|19|18)$", Content(t, "UIRoot/Home/DailyButton/Label"));
        Assert.Equal("Free hints: 1", Content(t, "UIRoot/Home/Hints"));
        Assert.Equal(30000, PlayerPrefs.GetInt("daily_gift_day"));

        Assert.Equal(Taken, Claim(t));
        Assert.Equal(1, PlayerPrefs.GetInt("free_hints"));

        day = 30001;
        Assert.Equal(Got, Claim(t));
        Assert.Equal(2, PlayerPrefs.GetInt("free_hints"));
        Assert.Equal(3, server.Seen.Count);
    }

    public static TheoryData<string, string> NoServer => new()
    {
        { "closed", "" },
        { "garbage", "it is teatime" },
        // Infinity once read: a failed lookup, not a script error in the gift.
        { "overflowing", "{\"unixtime\": 1e400}" },
        { "bare overflowing", "1e400" },
    };

    [Theory]
    [MemberData(nameof(NoServer))]
    public void Without_a_server_the_device_clock_stands_in(string kind, string answer)
    {
        using var server = new LoopbackServer();
        server.Answer("/time", 200, Encoding.UTF8.GetBytes(answer));
        var url = kind == "closed" ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/time" : server.Url("/time");
        using var t = Boot(url);
        var today = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 86400;
        Assert.Equal(Got, Claim(t));

        // The day the device clock names (the next one, should midnight pass meanwhile).
        Assert.InRange(PlayerPrefs.GetInt("daily_gift_day"), today, today + 1);
        Assert.True(t.Logged("(device clock), a free hint granted, 1 held"));
        Assert.Equal(Taken, Claim(t));
        Assert.Equal(1, PlayerPrefs.GetInt("free_hints"));
    }

    [Fact]
    public void A_free_hint_is_spent_before_an_ad_is_asked_for()
    {
        // No ad would be ready: the hint can only come from the gift.
        using var t = Boot($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/time", adLoadSeconds: "600", home: false);
        PlayerPrefs.SetInt("free_hints", 1);
        BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
        BuiltGame.ClickNode(t, "UIRoot/Stages/Grid/Stage1");
        Assert.True(t.StepUntil(() => t.Engine.Find("Board/Tile1") is { ActiveInHierarchy: true }), "the board scene loads");
        t.Step(2);
        var before = GameHost.Testing.SlidingPuzzle.Solve(StagePlayTests.ReadBoard(t, 3), 3).Count;
        BuiltGame.ClickNode(t, "UIRoot/Stage/HintButton");
        Assert.True(t.StepUntil(() => t.Logged("Stage: a free hint used, 0 left")));
        StagePlayTests.TapTile(t, StagePlayTests.HintedTile(t));
        t.Step(12);
        Assert.Equal(before - 1, GameHost.Testing.SlidingPuzzle.Solve(StagePlayTests.ReadBoard(t, 3), 3).Count);
        Assert.Equal(0, PlayerPrefs.GetInt("free_hints"));

        // None left: the next hint asks for an ad, which is not ready.
        BuiltGame.ClickNode(t, "UIRoot/Stage/HintButton");
        BuiltGame.Answer(t, "Watch a short video for a hint?", yes: true);
        Assert.True(t.StepUntil(() => Content(t, "UIRoot/Stage/Hint") == "No ad available. Please try again later."), "no ad, no hint");
    }
}
