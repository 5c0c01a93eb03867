/*
 * Switches the game's language through its Lua text module, then opens a rewarded ad in German and
 * a store page in Japanese and checks the texts on each. Both screens appear as the overlay's
 * single modal, so the ad has to be closed before the store page is awaited.
 */
using Platform.Engine.UI;
using Platform.Lua;
using Platform.Sdk;
using Quillon;

namespace Host.Tests.GamePlay;

/// <summary>The stand-ins' screens over the game (ads, sheets) speak the language the player picked.</summary>
public class StandInLanguageTests
{
    /// <summary>
    /// Needs an open modal, so wait for it by name first.
    /// </summary>
    private static List<string> ModalTexts(TestEngine t) =>
        SdkServices.For(t.Engine).Overlay.Modal!.GetBehavioursInChildren<Text>().Select(x => x.Content).ToList();

    [Fact]
    public void The_ad_screen_and_the_store_page_follow_the_players_language()
    {
        // A 30 second reward time keeps the countdown running while the texts are read, so the
        // "Belohnung in … s" line is there to find.
        using var t = BuiltGame.Boot(adRewardSeconds: "30");
        Assert.True(t.StepUntil(() => AdsMng.Instance?.rewardedAd?.IsLoaded() == true), "the rewarded ad loads");
        ((LuaTable)LuaModule.Instance.Import("Common/Text")!).GetFunction("SetLanguage")!.Call("DE");

        AdsMng.Instance!.ShowVideo(null);
        Assert.True(t.StepUntil(() => SdkServices.For(t.Engine).Overlay.Modal?.Name == "Ad"), "the ad shows");
        t.Step(2);
        var ad = ModalTexts(t);
        Assert.Contains("Beispielwerbung", ad);
        // Prefixes are compared because the rest of these lines can vary, such as the seconds
        // left.
        Assert.Contains(ad, x => x.StartsWith("Video mit Belohnung", StringComparison.Ordinal));
        Assert.Contains(ad, x => x.StartsWith("Belohnung in ", StringComparison.Ordinal) && x.EndsWith(" s", StringComparison.Ordinal));
        Assert.DoesNotContain(ad, x => x.Contains("Reward", StringComparison.Ordinal));
        SdkServices.For(t.Engine).Overlay.CloseModal(SdkServices.For(t.Engine).Overlay.Modal!);
        t.Step(3);

        ((LuaTable)LuaModule.Instance.Import("Common/Text")!).GetFunction("SetLanguage")!.Call("JP");
        AndroidAction.Instance().ToGpMarket("com.plumbrook.game", "com.android.vending");
        Assert.True(t.StepUntil(() => SdkServices.For(t.Engine).Overlay.Modal?.Name == "Store"), "the store page shows");
        var store = ModalTexts(t);
        Assert.Contains("ストアページ", store);
        Assert.Contains(store, x => x.Contains("\ncom.android.vending で開きます\n", StringComparison.Ordinal));
        Assert.Contains("ゲームに戻る", store);
    }
}
