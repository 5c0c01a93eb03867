/*
 * Plays the built game through taps to check the offer: the 24-hour sale and its prices, the
 * purchase, and the ad and offer that come after the third win. State that must outlive a restart
 * lives in a temporary data folder, which InFreshFolder hands to two boots in a row. The tests act
 * through node paths and judge by texts, PlayerPrefs, log lines and the analytics file.
 * WinThreeStages does the long play-through for the two ad tests and returns a running engine that
 * they must dispose.
 */
using System.Text.Json;
using GameHost.Testing;
using Platform.Engine;
using Platform.Engine.UI;

namespace Host.Tests.GamePlay;

/// <summary>The "remove ads" offer of the built game, through taps: its count-down, its prices, the purchase and what it stops.</summary>
public class OfferTests
{
    private static string Content(TestEngine t, string path) => t.Engine.Find(path)!.GetBehaviour<Text>()!.Content;

    /// <summary>
    /// A node that is missing and one that is hidden both count as not shown.
    /// </summary>
    private static bool Shown(TestEngine t, string path) => t.Engine.Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// Wall-clock time in whole Unix seconds, the same form as the stored offer_sale_start, so the
    /// two can be subtracted.
    /// </summary>
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Gives the body an empty data folder and deletes it afterwards, also when an assertion fails.
    /// The body has to dispose its engines before it returns, because the folder goes right after.
    /// </summary>
    private static void InFreshFolder(Action<string> body)
    {
        var data = Directory.CreateTempSubdirectory("offer-").FullName;
        try
        {
            body(data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static void OpenOfferFromHome(TestEngine t)
    {
        BuiltGame.ClickNode(t, "UIRoot/Home/OfferButton");
        // Waits for both the buy button and the log line; the errors logged so far go into the
        // failure message to show why nothing opened.
        Assert.True(t.StepUntil(() => Shown(t, "UIRoot/Offer/Panel/BuyButton") && t.Logged("Offer: opened")), "the offer opens: " + string.Join(" | ", t.Errors));
    }

    /// <summary>The events with this token in the analytics file, as (revenue, currency).</summary>
    private static List<(double Revenue, string Currency)> Tracked(TestEngine t, string token)
    {
        var file = Path.Combine(t.Engine.App.PersistentDataPath, "analytics", "events.jsonl");
        // With no file there is nothing tracked yet, which is an empty list and not a failure.
        if (!File.Exists(file))
        {
            return [];
        }

        // The game is still running and may hold the file open for writing, so the reader has to
        // share both reading and writing.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var found = new List<(double, string)>();
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.GetProperty("token").GetString() == token)
            {
                found.Add((e.GetProperty("revenue").GetDouble(), e.GetProperty("currency").GetString()!));
            }
        }

        return found;
    }

    /// <summary>
    /// Turns the count-down text, hours:minutes:seconds, back into seconds: 22:59:58 gives 79200 +
    /// 3540 + 58 = 82798.
    /// </summary>
    private static int ShownSeconds(TestEngine t)
    {
        var parts = Content(t, "UIRoot/Offer/Panel/Deal/Time").Split(':').Select(int.Parse).ToArray();
        return (parts[0] * 3600) + (parts[1] * 60) + parts[2];
    }

    /// <summary>
    /// The sale lasts 24 hours: a start one hour ago leaves 23 hours at $1.99, and a start 25 hours
    /// ago is past the end, so the full $4.99 is paid.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1.99)]
    [InlineData(25, false, 4.99)]
    public void The_sale_counts_down_from_its_stored_start_and_the_confirm_button_buys_at_the_shown_price(int hoursAgo, bool onSale, double paid)
    {
        InFreshFolder(data =>
        {
            using (var t = BuiltGame.Boot(data, home: true))
            {
                // Has to be stored before the offer opens, or the opening would store the present
                // time as the start.
                PlayerPrefs.SetString("offer_sale_start", (Now - (hoursAgo * 3600)).ToString(System.Globalization.CultureInfo.InvariantCulture));
                OpenOfferFromHome(t);
                Assert.Equal(onSale, Shown(t, "UIRoot/Offer/Panel/Deal/pic02"));
                Assert.Equal(onSale, Shown(t, "UIRoot/Offer/Panel/Deal/Time"));
                Assert.Equal(onSale ? "$1.99" : "$4.99", Content(t, "UIRoot/Offer/Panel/Deal/Text3D"));
                if (onSale)
                {
                    // Both prices show, and the count-down goes on from where the stored start puts it.
                    Assert.Equal("$4.99", Content(t, "UIRoot/Offer/Panel/Deal/pic02/Was"));
                    var left = ShownSeconds(t);
                    // 24 hours less one is 82800 seconds; the margin of five covers the real time
                    // spent between storing the start and reading the text.
                    Assert.InRange(left, 82800 - 5, 82800);
                    t.Host.Step(12, 0.1f);
                    // Twelve frames of 0.1 s make 1.2 s, after which the shown time has to be one
                    // second less.
                    Assert.Equal(left - 1, ShownSeconds(t));
                    Assert.Equal("$1.99", Content(t, "UIRoot/Offer/Panel/Deal/Text3D"));
                }

                // Nothing is tracked before the tap, so the single event found afterwards belongs
                // to this purchase.
                Assert.Empty(Tracked(t, "offer_remove_ads"));
                BuiltGame.ClickNode(t, "UIRoot/Offer/Panel/BuyButton");
                Assert.True(t.StepUntil(() => Tracked(t, "offer_remove_ads").Count == 1), "the purchase is tracked");
                // The tuple compares the price exactly, so the amount tracked has to be the one
                // shown on the offer.
                Assert.Equal((paid, "USD"), Tracked(t, "offer_remove_ads")[0]);
                Assert.Equal(1, PlayerPrefs.GetInt("ads_removed"));
                Assert.Equal("Ads removed. Thank you!", Content(t, "UIRoot/Offer/Panel/Status"));
                Assert.False(Shown(t, "UIRoot/Offer/Panel/BuyButton"));

                BuiltGame.ClickNode(t, "UIRoot/Offer/Panel/CloseButton");
                // Read while the button still has its place, to compare with where the settings
                // button ends up once the offer button is gone.
                var offerAt = t.Engine.Find("UIRoot/Home/OfferButton")!.Rect.AnchoredPosition;
                Assert.True(t.StepUntil(() => !Shown(t, "UIRoot/Offer") && !Shown(t, "UIRoot/Home/OfferButton")), "the offer goes, and so does its button");

                // No hole: the button below takes the offer's place.
                Assert.Equal(offerAt, t.Engine.Find("UIRoot/Home/SettingsButton")!.Rect.AnchoredPosition);
            }

            // Bought stays bought.
            using (var t = BuiltGame.Boot(data, home: true))
            {
                // Home must be up before the offer button is looked for: Shown is also false while
                // the screen does not exist yet, and the check below would then pass for nothing.
                Assert.True(t.StepUntil(() => Shown(t, "UIRoot/Home/PlayButton")));
                t.Step(2);
                Assert.Equal(1, PlayerPrefs.GetInt("ads_removed"));
                Assert.False(Shown(t, "UIRoot/Home/OfferButton"));
            }
        });
    }

    [Fact]
    public void The_sale_starts_when_first_seen_and_goes_on_across_a_restart()
    {
        InFreshFolder(data =>
        {
            string start;
            using (var t = BuiltGame.Boot(data, home: true))
            {
                // No start is stored before the offer is opened, so the value read below was
                // written by the opening.
                Assert.Equal(string.Empty, PlayerPrefs.GetString("offer_sale_start", string.Empty));
                OpenOfferFromHome(t);
                start = PlayerPrefs.GetString("offer_sale_start", string.Empty);
                Assert.InRange(long.Parse(start, System.Globalization.CultureInfo.InvariantCulture), Now - 5, Now);
                // A sale that has just begun shows the full 24 hours, 86400 seconds, less the few
                // that may have passed.
                Assert.InRange(ShownSeconds(t), 86400 - 5, 86400);
            }

            using (var t = BuiltGame.Boot(data, home: true))
            {
                // An hour went by since the first sight.
                var earlier = long.Parse(start, System.Globalization.CultureInfo.InvariantCulture) - 3600;
                // Moving the stored start back by 3600 seconds stands for an hour of waiting, so
                // 86400 - 3600 = 82800 seconds should be left.
                PlayerPrefs.SetString("offer_sale_start", earlier.ToString(System.Globalization.CultureInfo.InvariantCulture));
                OpenOfferFromHome(t);
                // Opening the offer again must keep a start that is already stored; writing a new
                // one would restart the sale.
                Assert.Equal(earlier.ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString("offer_sale_start", string.Empty));
                Assert.InRange(ShownSeconds(t), 82800 - 5, 82800);
            }
        });
    }

    [Fact]
    public void Stage_select_opens_the_offer_and_closing_it_comes_back()
    {
        using var t = BuiltGame.Boot();
        BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
        BuiltGame.ClickNode(t, "UIRoot/Stages/OfferButton");
        Assert.True(t.StepUntil(() => Shown(t, "UIRoot/Offer/Panel/CloseButton")), "the offer opens over the stages");
        BuiltGame.ClickNode(t, "UIRoot/Offer/Panel/CloseButton");
        Assert.True(t.StepUntil(() => !Shown(t, "UIRoot/Offer")));
        Assert.True(Shown(t, "UIRoot/Stages/Grid/Stage1"));
        // Opening and closing the offer buys nothing; GetInt gives 0 for a key that was not
        // stored.
        Assert.Equal(0, PlayerPrefs.GetInt("ads_removed"));
    }

    /// <summary>
    /// Solves one 3x3 board by taps and presses Next on the win panel. The log keeps the lines of
    /// earlier boards, so stage 2 waits for the second "tiles placed" line; stages must therefore
    /// be played in order from 1 within one engine.
    /// </summary>
    private static void PlayStage(TestEngine t, int stageNo)
    {
        Assert.True(t.StepUntil(() => t.Messages.Count(m => m.Text.Contains("Board: tiles placed", StringComparison.Ordinal)) >= stageNo), $"stage {stageNo} shows its board");
        t.Step(2);
        // The whole list of taps is worked out from the board as it stands now, so the tiles have
        // to be tapped in just this order.
        foreach (var tile in SlidingPuzzle.Solve(StagePlayTests.ReadBoard(t, 3), 3))
        {
            StagePlayTests.TapTile(t, tile);
        }

        Assert.True(t.StepUntil(() => t.Logged($"Win: stage 1-{stageNo},") && Shown(t, "UIRoot/Win/Panel/NextButton")), $"stage {stageNo} is won");
        BuiltGame.ClickNode(t, "UIRoot/Win/Panel/NextButton");
    }

    [Fact]
    public void An_interstitial_and_then_the_offer_follow_every_third_win()
    {
        using var t = WinThreeStages(adsRemoved: false);

        // The ad, then the offer, then the game goes on.
        Assert.True(t.StepUntil(() => Shown(t, "[SdkOverlay]/Ad/Close")), "the interstitial shows");
        Assert.True(t.Logged("Win: an interstitial before the next stage"));
        // Stage four must not have started yet, which proves that the ad comes before it and not
        // over it.
        Assert.False(t.Logged("Stage: 1-4 started"));
        BuiltGame.ClickNode(t, "[SdkOverlay]/Ad/Close");
        Assert.True(t.StepUntil(() => Shown(t, "UIRoot/Offer/Panel/CloseButton")), "the offer follows the ad");
        BuiltGame.ClickNode(t, "UIRoot/Offer/Panel/CloseButton");
        Assert.True(t.StepUntil(() => t.Logged("Stage: 1-4 started")), "the fourth stage follows the offer");
    }

    [Fact]
    public void Once_the_ads_are_bought_the_third_win_goes_straight_on()
    {
        using var t = WinThreeStages(adsRemoved: true);
        Assert.True(t.StepUntil(() => t.Logged("Stage: 1-4 started")), "the fourth stage follows at once");
        // Checked after stage four has started, when an ad on the way there would already have
        // left its line in the log.
        Assert.False(t.Logged("Win: an interstitial"));
        Assert.Null(t.Engine.Find("[SdkOverlay]/Ad"));
        Assert.False(Shown(t, "UIRoot/Offer"));
    }

    // Wins stages 1 to 3 of the first theme; the first two go straight on to the next stage.
    private static TestEngine WinThreeStages(bool adsRemoved)
    {
        var t = BuiltGame.Boot();
        try
        {
            if (adsRemoved)
            {
                // Stores the result of a purchase directly, before any stage is won, so the test
                // needs no trip through the offer.
                PlayerPrefs.SetInt("ads_removed", 1);
            }

            // Without a loaded ad there would be nothing to show, and the checks for no ad after
            // the first two wins would prove nothing.
            Assert.True(t.StepUntil(() => AdsMng.Instance?.interstitalAd?.IsLoaded() == true), "the interstitial loads");
            BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
            BuiltGame.ClickNode(t, "UIRoot/Stages/Grid/Stage1");
            for (var stage = 1; stage <= 3; stage++)
            {
                PlayStage(t, stage);
                // After the third win the next step depends on adsRemoved, so it is left to the
                // caller to check.
                if (stage < 3)
                {
                    Assert.True(t.StepUntil(() => t.Logged($"Stage: 1-{stage + 1} started")), $"stage {stage + 1} follows");
                    Assert.False(Shown(t, "[SdkOverlay]/Ad"));
                }
            }

            return t;
        }
        catch
        {
            // The caller gets no engine to dispose when a step here fails, so it is disposed
            // before the exception goes on.
            t.Dispose();
            throw;
        }
    }
}
