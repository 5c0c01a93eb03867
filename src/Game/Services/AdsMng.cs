using Platform.Engine;
using Platform.Sdk.Ads;
using Vortel;

/// <summary>
/// The game's one contact with the ad SDK: keeps a rewarded video and an interstitial loaded,
/// shows them when a script asks, and hands what happens to them to the scripts as status words.
/// SDK events may come on any thread, so each one only queues its word; the per-frame step hands
/// at most one word per queue to the scripts, on the main thread.
/// </summary>
public class AdsMng : NodeBehaviour
{
    /// <summary>A script callback: a status word as <paramref name="result"/> and "" as <paramref name="data"/>.</summary>
    public delegate void AdsDelgate(string result, string data);

    public AdsDelgate? videoCallback;

    public AdsDelgate? intCallback;

    public string intUnitId = string.Empty;

    public string videoUnitId = string.Empty;

    public string mobsAppId = string.Empty;

    internal RewardedAd? rewardedAd;

    internal InterstitialAd? interstitalAd;

    internal bool hasInit;

    // Monitor locks are re-entrant: a callback run under a lock may cause, on this thread, an
    // event that queues on the same queue.
    internal readonly Queue<string> videoStatus = new();

    internal readonly Queue<string> intsStatus = new();

    /// <summary>The test-device id every request carries: 32 upper-case hexadecimal digits.</summary>
    internal string testDeviceId = AdsSettings.DefaultTestDeviceId;

    /// <summary>The placement of rewarded loads: an upper-case word, a hyphen and seven digits.</summary>
    internal string videoPlacementId = AdsSettings.DefaultVideoPlacementId;

    internal string intPlacementId = AdsSettings.DefaultIntPlacementId;

    /// <summary>The manager of the running game (the last one created), for scripts to reach.</summary>
    public static AdsMng? Instance => Engine.HasCurrent && Engine.Current.State<Slot>().Manager is { IsDestroyed: false } m ? m : null;

    public void Init(string appId, string videoUnitId, string intUnitId)
    {
        if (hasInit)
        {
            return;
        }

        MobileAds.Initialize(appId);
        PartnerNetworkAdapter.Start();
        this.intUnitId = intUnitId;
        this.videoUnitId = videoUnitId;
        LoadVideo();
        LoadInterstitial();
        hasInit = true;
    }

    public void ShowVideo(AdsDelgate? _callback)
    {
        videoCallback = _callback;
        if (!hasInit)
        {
            Log.Error("AdsMng.ShowVideo before Init: no ad can be loaded yet.");
        }
        else if (rewardedAd is { } ad && ad.IsLoaded())
        {
            ad.Show();
            return;
        }
        else
        {
            LoadVideo();
        }

        _callback?.Invoke("NotReady", string.Empty);
    }

    public void ShowIntAds(AdsDelgate? _callback)
    {
        intCallback = _callback;
        if (!hasInit)
        {
            Log.Error("AdsMng.ShowIntAds before Init: no ad can be loaded yet.");
        }
        else if (interstitalAd is { } ad && ad.IsLoaded())
        {
            ad.Show();
            return;
        }
        else
        {
            LoadInterstitial();
        }

        _callback?.Invoke("NotReady", string.Empty);
    }

    /// <summary>Destroys the current interstitial; the rewarded ad stays and nothing reloads.</summary>
    public void Destroy() => interstitalAd?.Destroy();

    public void HandleRewardedAdLoaded(object? sender, EventArgs? args) => Enqueue(videoStatus, "VideoLoaded");

    public void HandleRewardedAdFailedToLoad(object? sender, EventArgs? args) => LoadVideo();

    public void HandleRewardedAdOpening(object? sender, EventArgs? args) => Enqueue(videoStatus, "VideoOpen");

    public void HandleRewardedAdFailedToShow(object? sender, EventArgs? args)
    {
    }

    public void HandleUserEarnedReward(object? sender, EventArgs? args)
    {
        Log.Info("HandleUserEarnedReward");
        Enqueue(videoStatus, "VideoEarnedReward");
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs? args)
    {
        LoadVideo();
        Enqueue(videoStatus, "VideoClosed");
    }

    public void HandleOnAdLoaded(object? sender, EventArgs? args) => Enqueue(intsStatus, "IntLoaded");

    public void HandleOnAdFailedToLoad(object? sender, EventArgs? args)
    {
        LoadInterstitial();
        Enqueue(intsStatus, "IntLoadFailed");
    }

    public void HandleOnAdOpened(object? sender, EventArgs? args) => Enqueue(intsStatus, "IntAdOpen");

    public void HandleOnAdClosed(object? sender, EventArgs? args)
    {
        Enqueue(intsStatus, "IntAdClose");
        LoadInterstitial();
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs? args) => Enqueue(intsStatus, "IntAdLeave");

    protected override void OnCreate()
    {
        Node.MarkPersistent();
        Engine.State<Slot>().Manager = this;
    }

    protected override void OnStart() => Init(mobsAppId, videoUnitId, intUnitId);

    protected override void OnUpdate()
    {
        Deliver(videoStatus, videoCallback);
        Deliver(intsStatus, intCallback);
    }

    /// <summary>Hands the oldest word of a queue to its callback, if both exist; the word is taken before the call.</summary>
    private static void Deliver(Queue<string> queue, AdsDelgate? callback)
    {
        lock (queue)
        {
            if (callback is not null && queue.TryDequeue(out var word))
            {
                callback(word, string.Empty);
            }
        }
    }

    internal static void Enqueue(Queue<string> queue, string word)
    {
        lock (queue)
        {
            queue.Enqueue(word);
        }
    }

    private void LoadVideo()
    {
        Log.Info("load video ads");
        var ad = new RewardedAd(videoUnitId);
        rewardedAd = ad;
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        ad.LoadAd(Request(videoPlacementId));
    }

    private void LoadInterstitial()
    {
        interstitalAd?.Destroy();
        var ad = new InterstitialAd(intUnitId);
        interstitalAd = ad;
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        ad.LoadAd(Request(intPlacementId));
    }

    /// <summary>The manager of one engine.</summary>
    internal sealed class Slot
    {
        public AdsMng? Manager;
    }

    private AdRequest Request(string placementId)
    {
        var extras = new PlacementNetworkExtras();
        extras.SetAllPlacements([placementId]);
        return new AdRequest.Builder().AddTestDevice(testDeviceId).AddMediationExtras(extras).Build();
    }
}
