using System.Globalization;
using Platform.Engine;
using Platform.Sdk;
using Vortel;

/// <summary>
/// Starts the platform services of the game: the SDK stand-ins with the settings of the
/// configuration section "Platform.Sdk", and the ads manager on its own persistent node with the
/// ids of "Game.Ads". A missing key keeps its default; a value that is not a number or a flag is
/// reported and also keeps its default.
/// </summary>
public static class GameServices
{
    public const string SdkSection = "Platform.Sdk";
    public const string AdsNodeName = "AdsMng";

    /// <summary>Creates the stand-ins and the ads manager, once per engine (main thread).</summary>
    public static AdsMng Start(Engine engine)
    {
        if (AdsMng.Instance is { } existing && existing.Engine == engine)
        {
            return existing;
        }

        try
        {
            SdkServices.Start(engine, ReadSdkSettings());
        }
        catch (InvalidOperationException)
        {
            // Started before with other settings (a test): those stay.
        }

        // The stand-ins' ad screens and sheets speak the player's language.
        SdkServices.For(engine).Texts.Lookup = SdkText;

        var node = new Node(AdsNodeName);
        var ads = node.AddBehaviour<AdsMng>();
        ads.mobsAppId = Text(AdsSettings.Section, "AppId", AdsSettings.DefaultAppId);
        ads.videoUnitId = Text(AdsSettings.Section, "VideoUnitId", AdsSettings.DefaultVideoUnitId);
        ads.intUnitId = Text(AdsSettings.Section, "IntUnitId", AdsSettings.DefaultIntUnitId);
        ads.testDeviceId = Text(AdsSettings.Section, "TestDeviceId", AdsSettings.DefaultTestDeviceId);
        ads.videoPlacementId = Text(AdsSettings.Section, "VideoPlacementId", AdsSettings.DefaultVideoPlacementId);
        ads.intPlacementId = Text(AdsSettings.Section, "IntPlacementId", AdsSettings.DefaultIntPlacementId);
        if (engine.App.IsDevelopmentBuild)
        {
            node.AddBehaviour<ServicesMenuKey>();
        }

        return ads;
    }

    // Only texts the game has loaded already: a lookup here never reads a file (or fails) on its own.
    private static string? SdkText(string key) =>
        Quillon.I18NModule.Strs.TryGetValue(key, out var text) && text.Length > 0 ? text : null;

    internal static SdkSettings ReadSdkSettings()
    {
        var s = new SdkSettings();
        var ads = s.Ads;
        ads.LoadSeconds = Number(SdkSection, "AdLoadSeconds", ads.LoadSeconds);
        ads.Fill = Number(SdkSection, "AdFill", ads.Fill);
        ads.FailLoads = Flag(SdkSection, "AdFailLoads", ads.FailLoads);
        ads.Offline = Flag(SdkSection, "AdOffline", ads.Offline);
        ads.RewardSeconds = (float)Number(SdkSection, "AdRewardSeconds", ads.RewardSeconds);
        s.ActivityPresent = Flag(SdkSection, "ActivityPresent", s.ActivityPresent);
        s.GalleryPermission = Flag(SdkSection, "GalleryPermission", s.GalleryPermission);
        var analytics = s.Analytics;
        analytics.Endpoint = AppEngine.GetConfig(SdkSection, "AnalyticsEndpoint", false) is { Length: > 0 } url ? url : null;
        analytics.BatchSize = (int)Number(SdkSection, "AnalyticsBatchSize", analytics.BatchSize);
        analytics.FlushSeconds = Number(SdkSection, "AnalyticsFlushSeconds", analytics.FlushSeconds);
        analytics.MaxQueueBytes = (long)Number(SdkSection, "AnalyticsMaxQueueBytes", analytics.MaxQueueBytes);
        analytics.TimeoutSeconds = Number(SdkSection, "AnalyticsTimeoutSeconds", analytics.TimeoutSeconds);
        return s;
    }

    internal static string Text(string section, string key, string fallback) =>
        AppEngine.GetConfig(section, key, false) is { Length: > 0 } v ? v : fallback;

    internal static double Number(string section, string key, double fallback)
    {
        var text = AppEngine.GetConfig(section, key, false);
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0)
        {
            return v;
        }

        Log.Error("AppConfigs [{0}] {1} = \"{2}\" is not a number of zero or more; {3} is used.", section, key, text, fallback);
        return fallback;
    }

    internal static bool Flag(string section, string key, bool fallback)
    {
        var text = AppEngine.GetConfig(section, key, false);
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        if (bool.TryParse(text, out var v))
        {
            return v;
        }

        Log.Error("AppConfigs [{0}] {1} = \"{2}\" is not true or false; {3} is used.", section, key, text, fallback);
        return fallback;
    }
}
