using Platform.Sdk.Ads;

namespace Platform.Sdk;

/// <summary>How the desktop stand-ins of the SDKs behave; every one a setting so tests and demos can script them.</summary>
public sealed class SdkSettings
{
    public AdSdkSettings Ads { get; set; } = new();

    public AnalyticsSettings Analytics { get; set; } = new();

    /// <summary>Whether the game's Android activity exists (false: the plugin bridge's error path).</summary>
    public bool ActivityPresent { get; set; } = true;

    /// <summary>Whether saving to the gallery is permitted (false: the plugin reports permission denied).</summary>
    public bool GalleryPermission { get; set; } = true;

    /// <summary>The wall clock the push stand-in schedules by (local time).</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.Now;

    /// <summary>How long the quit waits, in all, for the SDK threads to finish what was posted to them.</summary>
    public double QuitWaitSeconds { get; set; } = 5;

    /// <summary>Name shown on notification banners.</summary>
    public string AppName { get; set; } = "Game";
}
