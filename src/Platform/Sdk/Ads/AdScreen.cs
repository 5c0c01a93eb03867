/*
 * Puts one ad on the overlay as a modal and drives it until it goes away. Show builds the widgets,
 * fills the screen's fields and posts the opening event; for a rewarded ad, OnUpdate then runs the
 * countdown down to Earn, which posts the reward. The screen ends through its close button,
 * through CloseFor, or by being destroyed from elsewhere. These routes share the _finished flag,
 * which keeps the closed event from being posted twice for one screen.
 */
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Sdk.Overlay;

namespace Platform.Sdk.Ads;

/// <summary>
/// A full-screen ad over the game. A rewarded ad counts down to its reward, then offers "Close";
/// an interstitial offers "Close" and "Learn more" (which leaves the app) at once. Opening,
/// earned reward, leaving and closed are raised on the SDK thread in that order.
/// </summary>
public sealed class AdScreen : NodeBehaviour
{
    public const string NodeName = "Ad";

    private FullScreenAd? _ad;
    private Text? _countdown;
    private Node? _close;
    private float _left;
    private bool _rewarded;
    /// <summary>
    /// Set once the end of the ad has been dealt with; OnDestroy and both click handlers check it
    /// before raising anything.
    /// </summary>
    private bool _finished;

    public FullScreenAd? Ad => _ad;

    /// <summary>Seconds until the reward (rewarded ads).</summary>
    public float SecondsLeft => _left;

    /// <summary>Whether the close button is on screen.</summary>
    public bool CanClose => _close is { IsDestroyed: false, ActiveSelf: true };

    internal static void Show(FullScreenAd ad)
    {
        var services = ad.Sdk.Services;
        var rewarded = ad.Format == AdFormat.Rewarded;
        var modal = services.Overlay.BeginModal(NodeName, rewarded ? new Color(0.12f, 0.05f, 0.3f, 1f) : new Color(0.02f, 0.25f, 0.3f, 1f));
        var screen = modal.AddBehaviour<AdScreen>();
        screen._ad = ad;
        screen._rewarded = rewarded;
        // A negative setting counts as 0, so the reward is due at once; an interstitial has no
        // countdown and starts at 0.
        screen._left = rewarded ? Math.Max(0f, ad.Sdk.Settings.RewardSeconds) : 0f;

        var t = services.Texts;
        var title = OverlayUi.Place("Title", modal, new Vector2(0.5f, 0.75f), new Vector2(500, 80), Vector2.Zero);
        OverlayUi.Label(title, "Text", t.Get("SDK_AD_SAMPLE", "Sample advertisement"), 40, Color.White);
        var kind = OverlayUi.Place("Kind", modal, new Vector2(0.5f, 0.65f), new Vector2(500, 60), Vector2.Zero);
        OverlayUi.Label(kind, "Text", (rewarded ? t.Get("SDK_AD_REWARDED", "Rewarded video") : t.Get("SDK_AD_INTERSTITIAL", "Full-screen ad")) + " · " + ad.AdUnitId, 20, new Color(0.85f, 0.85f, 0.95f, 1f));
        var art = OverlayUi.Place("Art", modal, new Vector2(0.5f, 0.45f), new Vector2(260, 260), Vector2.Zero);
        OverlayUi.Fill(art, rewarded ? new Color(0.95f, 0.7f, 0.1f, 1f) : new Color(0.3f, 0.85f, 0.6f, 1f)).RaycastTarget = false;
        OverlayUi.Label(art, "Text", rewarded ? t.Get("SDK_AD_WATCH_WIN", "WATCH & WIN") : t.Get("SDK_AD_PLAY_NOW", "PLAY NOW"), 34, new Color(0.1f, 0.1f, 0.1f, 1f));

        var count = OverlayUi.Place("Countdown", modal, new Vector2(0.5f, 0.22f), new Vector2(400, 60), Vector2.Zero);
        screen._countdown = OverlayUi.Label(count, "Text", string.Empty, 28, Color.White);
        screen._close = OverlayUi.Button(modal, "Close", t.Get("SDK_CLOSE", "Close"), new Vector2(1f, 1f), new Vector2(140, 64), new Vector2(-16, -16), new Color(0f, 0f, 0f, 0.6f), screen.CloseClicked).Node;
        if (!rewarded)
        {
            OverlayUi.Button(modal, "LearnMore", t.Get("SDK_AD_LEARN_MORE", "Learn more"), new Vector2(0.5f, 0.1f), new Vector2(300, 72), Vector2.Zero, new Color(0.1f, 0.55f, 0.95f, 1f), screen.LearnMoreClicked);
        }

        // Sets the first text and hides the close button while a countdown is running, before the
        // first update.
        screen.UpdateCountdown();
        ad.OnSdkThread("opening", ad.RaiseOpening);
        // OnUpdate returns early when nothing is left to count, so a zero-length countdown has to
        // be rewarded here, after the opening event is posted.
        if (rewarded && screen._left <= 0f)
        {
            screen.Earn();
        }
    }

    /// <summary>
    /// Acts only if the current modal is this ad's own screen. Setting _finished first makes
    /// OnDestroy skip Finish, so this route neither marks the ad closed nor raises the closed
    /// event.
    /// </summary>
    internal static void CloseFor(FullScreenAd ad)
    {
        var modal = ad.Sdk.Services.Overlay.Modal;
        if (modal?.GetBehaviour<AdScreen>() is { } screen && screen._ad == ad)
        {
            screen._finished = true;
            ad.Sdk.Services.Overlay.CloseModal(modal);
        }
    }

    protected override void OnUpdate()
    {
        if (!_rewarded || _left <= 0f)
        {
            return;
        }

        // Unscaled time keeps the countdown independent of the game's time scale.
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            // Clamped before Earn, so the early return above stops a second reward.
            _left = 0f;
            Earn();
        }

        UpdateCountdown();
    }

    protected override void OnDestroy()
    {
        // Taken off screen another way (another modal replaced it): the ad still closes.
        if (!_finished && _ad is not null)
        {
            Finish();
        }
    }

    private void Earn()
    {
        // The cast holds because both callers run only for the rewarded format.
        var ad = (RewardedAd)_ad!;
        ad.OnSdkThread("user earned reward", ad.RaiseEarnedReward);
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (_countdown is null || _close is null)
        {
            return;
        }

        var t = _ad!.Sdk.Services.Texts;
        // Rounds up: 4.2 seconds left reads "5", and 0.1 still reads "1", so the count never shows
        // 0 before the reward.
        _countdown.Content = _rewarded
            ? _left > 0f ? t.Format("SDK_AD_REWARD_IN", "Reward in {0} s", Math.Ceiling(_left).ToString("0", CultureInfo.InvariantCulture)) : t.Get("SDK_AD_REWARD_EARNED", "Reward earned!")
            : string.Empty;
        _close.SetActive(!_rewarded || _left <= 0f);
    }

    private void CloseClicked()
    {
        if (_finished)
        {
            return;
        }

        // Finish comes before the modal is closed, so that OnDestroy finds _finished set and does
        // not raise closed again.
        Finish();
        _ad!.Sdk.Services.Overlay.CloseModal(Node);
    }

    private void LearnMoreClicked()
    {
        if (_ad is InterstitialAd ad && !_finished)
        {
            ad.Sdk.Services.Overlay.Toast(ad.Sdk.Services.Texts.Get("SDK_AD_OPENING_PAGE", "Opening the advertiser's page..."));
            ad.OnSdkThread("leaving application", ad.RaiseLeavingApplication);
        }
    }

    /// <summary>
    /// Raises closed only; a rewarded screen destroyed in mid-countdown therefore closes without a
    /// reward.
    /// </summary>
    private void Finish()
    {
        _finished = true;
        var ad = _ad!;
        ad.MarkClosed();
        ad.OnSdkThread("closed", ad.RaiseClosed);
    }
}
