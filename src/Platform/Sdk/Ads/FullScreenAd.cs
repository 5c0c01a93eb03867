/*
 * Moves a full-screen ad through loading, showing and closing as a state machine whose state is
 * read and changed under one lock. LoadAd hands the request to the SDK, and the result, arriving
 * on the SDK thread, settles the state and then raises the matching event through the subclass's
 * overrides. Show takes a loaded ad only and passes it to the ad screen on the main thread. The
 * screen's events come back through OnSdkThread, which drops them once the ad is destroyed.
 */
namespace Platform.Sdk.Ads;

/// <summary>Where a full-screen ad is in its life.</summary>
public enum AdState
{
    New,
    Loading,
    Loaded,
    Failed,
    Showing,
    Closed,
    Destroyed,
}

/// <summary>What rewarded and interstitial ads share: the unit id, loading, showing on screen.</summary>
public abstract class FullScreenAd
{
    private readonly object _lock = new();
    private AdState _state = AdState.New;

    private protected FullScreenAd(AdFormat format, string adUnitId)
    {
        Format = format;
        AdUnitId = adUnitId;
        Sdk = SdkServices.Ambient.Ads;
    }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    public AdState State
    {
        get
        {
            lock (_lock)
            {
                return _state;
            }
        }
    }

    /// <summary>The request of the last load.</summary>
    public AdRequest? LastRequest { get; private set; }

    internal AdSdk Sdk { get; }

    public void LoadAd(AdRequest request)
    {
        lock (_lock)
        {
            // A loaded ad that was not shown may be loaded again: it goes back to Loading and
            // cannot be shown until the new result arrives.
            if (_state is AdState.Destroyed or AdState.Showing)
            {
                return;
            }

            _state = AdState.Loading;
        }

        LastRequest = request;
        Sdk.Load(Format, AdUnitId, request, error =>
        {
            lock (_lock)
            {
                // A result counts only while the ad still waits for one. If LoadAd is called twice
                // in a row, the first result sets Loaded or Failed and the second is dropped here;
                // a result after Destroyed is dropped too.
                if (_state != AdState.Loading)
                {
                    return;
                }

                _state = error is null ? AdState.Loaded : AdState.Failed;
            }

            // Handlers run after the lock is released, with the new state already visible, so a
            // handler may call Show or LoadAd at once.
            Event(error is null ? "loaded" : $"failed to load: {error}");
            if (error is null)
            {
                RaiseLoaded();
            }
            else
            {
                RaiseFailedToLoad(new AdErrorEventArgs(error));
            }
        });
    }

    public bool IsLoaded()
    {
        lock (_lock)
        {
            return _state == AdState.Loaded;
        }
    }

    /// <summary>Shows the loaded ad over the game; its events follow on the SDK thread.</summary>
    public void Show()
    {
        lock (_lock)
        {
            if (_state != AdState.Loaded)
            {
                // Copied now because the posted action runs later, when the field may hold another
                // state.
                var state = _state;
                Sdk.Worker.Post(() => OnShowRefused(state));
                return;
            }

            _state = AdState.Showing;
        }

        Sdk.Record($"{AdSdk.Name(Format)} show unit {AdUnitId}");
        Sdk.Services.OnMainThread(() => AdScreen.Show(this));
    }

    private protected void MarkDestroyed()
    {
        bool wasShowing;
        lock (_lock)
        {
            // Read before it is overwritten: an ad on screen must also have its screen closed.
            wasShowing = _state == AdState.Showing;
            _state = AdState.Destroyed;
        }

        Sdk.Record($"{AdSdk.Name(Format)} destroy unit {AdUnitId}");
        if (wasShowing)
        {
            Sdk.Services.OnMainThread(() => AdScreen.CloseFor(this));
        }
    }

    /// <summary>Raises an event on the SDK thread, recorded for the console.</summary>
    internal void OnSdkThread(string what, Action raise)
    {
        Sdk.Worker.Post(() =>
        {
            // Tested when the action runs, not when it is posted, so an event queued just before
            // the destroy is dropped as well.
            if (State == AdState.Destroyed)
            {
                return;
            }

            Event(what);
            raise();
        });
    }

    internal void MarkClosed()
    {
        lock (_lock)
        {
            // Leaves a Destroyed ad destroyed when its screen closes afterwards.
            if (_state == AdState.Showing)
            {
                _state = AdState.Closed;
            }
        }
    }

    internal abstract void RaiseOpening();

    internal abstract void RaiseClosed();

    private protected abstract void RaiseLoaded();

    private protected abstract void RaiseFailedToLoad(AdErrorEventArgs args);

    /// <summary>
    /// A refused show passes silently unless the subclass overrides this.
    /// </summary>
    private protected virtual void OnShowRefused(AdState state)
    {
    }

    private protected void Event(string text) => Sdk.Record($"{AdSdk.Name(Format)} event: {text}");

    private protected static void Raise<T>(EventHandler<T>? handler, object sender, T args)
        where T : EventArgs => handler?.Invoke(sender, args);
}
