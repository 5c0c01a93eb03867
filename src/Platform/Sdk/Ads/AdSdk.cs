using Platform.Engine;

namespace Platform.Sdk.Ads;

/// <summary>
/// The ad SDK stand-in of one engine: its event thread, initialisation, and the outcome of each
/// load (after <see cref="AdSdkSettings.LoadSeconds"/>, decided by the settings or a test's script).
/// </summary>
public sealed class AdSdk
{
    // A failed load answers after at least a network round trip, so a game that retries at once
    // does not spin a thread.
    private static readonly TimeSpan MinFailureLatency = TimeSpan.FromMilliseconds(50);

    private readonly SdkServices _services;
    private int _loads;

    internal AdSdk(SdkServices services)
    {
        _services = services;
        Worker = services.CreateWorker("AdSdk");
    }

    /// <summary>The thread the SDK raises its events on.</summary>
    public SdkWorker Worker { get; }

    public AdSdkSettings Settings => _services.Settings.Ads;

    public string? AppId { get; private set; }

    public bool IsInitialized => AppId is not null;

    public bool PartnerNetworkStarted { get; private set; }

    /// <summary>Loads started so far.</summary>
    public int LoadCount => Volatile.Read(ref _loads);

    internal SdkServices Services => _services;

    internal void Initialize(string appId)
    {
        AppId = appId;
        Record($"initialize app {appId}");
    }

    internal void StartPartnerNetwork()
    {
        PartnerNetworkStarted = true;
        Record("partner network adapter started");
    }

    internal void Record(string text) => _services.Record("ads", text);

    /// <summary>Starts a load; the result is handed to <paramref name="done"/> on the SDK thread (null: filled).</summary>
    internal void Load(AdFormat format, string adUnitId, AdRequest request, Action<AdError?> done)
    {
        var number = Interlocked.Increment(ref _loads);
        var attempt = new AdLoadAttempt(format, adUnitId, request, number);
        Record($"{Name(format)} load #{number} unit {adUnitId}: {request}");
        var settings = Settings;
        var delay = TimeSpan.FromSeconds(Math.Max(0, settings.LoadSeconds));
        var error = Decide(attempt, settings);
        if (error is not null && delay < MinFailureLatency)
        {
            delay = MinFailureLatency;
        }

        Worker.PostAfter(delay, () => done(error));
    }

    internal static string Name(AdFormat format) => format == AdFormat.Rewarded ? "rewarded" : "interstitial";

    private AdError? Decide(AdLoadAttempt attempt, AdSdkSettings settings)
    {
        if (settings.Script is { } script)
        {
            return script(attempt);
        }

        if (!IsInitialized)
        {
            return new AdError(AdError.InternalError, "Internal error: the SDK is not initialised.");
        }

        if (string.IsNullOrEmpty(attempt.AdUnitId))
        {
            return new AdError(AdError.InvalidRequest, "Invalid request: empty ad unit id.");
        }

        if (attempt.Request.Problem() is { } problem)
        {
            return new AdError(AdError.InvalidRequest, problem);
        }

        if (settings.Offline || _services.Engine.App.InternetReachability == NetworkReachability.NotReachable)
        {
            return new AdError(AdError.NetworkError, "Network error.");
        }

        if (settings.FailLoads)
        {
            return new AdError(AdError.InternalError, "Internal error.");
        }

        return Random.Shared.NextDouble() < settings.Fill ? null : new AdError(AdError.NoFill, "No fill.");
    }
}
