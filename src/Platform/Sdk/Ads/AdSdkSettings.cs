namespace Platform.Sdk.Ads;

/// <summary>How the ad SDK stand-in behaves: load time, fill, failures, the rewarded countdown.</summary>
public sealed class AdSdkSettings
{
    /// <summary>Seconds a load takes before its result arrives on the SDK thread.</summary>
    public double LoadSeconds { get; set; } = 1.5;

    /// <summary>Share of loads that get an ad (0 to 1); the others fail with "No fill".</summary>
    public double Fill { get; set; } = 1.0;

    /// <summary>Every load fails with an internal error.</summary>
    public bool FailLoads { get; set; }

    /// <summary>No network: every load fails with a network error.</summary>
    public bool Offline { get; set; }

    /// <summary>Seconds a rewarded ad plays before the reward is earned and it can be closed.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>Decides each load for tests: an error, or null for an ad; overrides the settings above.</summary>
    public Func<AdLoadAttempt, AdError?>? Script { get; set; }
}

/// <summary>A load as the stand-in sees it; <paramref name="Number"/> counts loads of the SDK from 1.</summary>
public sealed record AdLoadAttempt(AdFormat Format, string AdUnitId, AdRequest Request, int Number);

/// <summary>A load or show failure with the SDK's code.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    public override string ToString() => $"{Code} {Message}";
}

public enum AdFormat
{
    Rewarded,
    Interstitial,
}
