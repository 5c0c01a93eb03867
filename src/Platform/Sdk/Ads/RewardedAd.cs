/*
 * Gives the shared full-screen ad life cycle the events of a rewarded ad. The base class decides
 * when loading and show events are due and calls the overrides here, which pass them to the
 * subscribers. A refused show is answered with a failure event, which the base class alone would
 * not raise.
 */
namespace Platform.Sdk.Ads;

/// <summary>A rewarded video ad of one ad unit. Events arrive on the SDK's thread.</summary>
public sealed class RewardedAd : FullScreenAd
{
    public RewardedAd(string adUnitId)
        : base(AdFormat.Rewarded, adUnitId)
    {
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    internal override void RaiseOpening() => Raise(OnAdOpening, this, EventArgs.Empty);

    internal override void RaiseClosed() => Raise(OnAdClosed, this, EventArgs.Empty);

    /// <summary>
    /// The reward is the same for each ad unit: 1 of type "coins".
    /// </summary>
    internal void RaiseEarnedReward() => Raise(OnUserEarnedReward, this, new Reward("coins", 1));

    private protected override void RaiseLoaded() => Raise(OnAdLoaded, this, EventArgs.Empty);

    private protected override void RaiseFailedToLoad(AdErrorEventArgs args) => Raise(OnAdFailedToLoad, this, args);

    private protected override void OnShowRefused(AdState state)
    {
        Event($"failed to show ({state})");
        // The state is the one Show saw when it refused, so showing during a load reports
        // "(Loading)" even if the load has finished since.
        Raise(OnAdFailedToShow, this, new AdErrorEventArgs(new AdError(AdError.InternalError, $"The ad is not ready to be shown ({state}).")));
    }
}
