namespace Platform.Sdk.Ads;

/// <summary>An interstitial ad of one ad unit. Events arrive on the SDK's thread.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(string adUnitId)
        : base(AdFormat.Interstitial, adUnitId)
    {
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Frees the ad; a destroyed ad raises no more events.</summary>
    public void Destroy() => MarkDestroyed();

    internal override void RaiseOpening() => Raise(OnAdOpening, this, EventArgs.Empty);

    internal override void RaiseClosed() => Raise(OnAdClosed, this, EventArgs.Empty);

    internal void RaiseLeavingApplication() => Raise(OnAdLeavingApplication, this, EventArgs.Empty);

    private protected override void RaiseLoaded() => Raise(OnAdLoaded, this, EventArgs.Empty);

    private protected override void RaiseFailedToLoad(AdErrorEventArgs args) => Raise(OnAdFailedToLoad, this, args);
}
