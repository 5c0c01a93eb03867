namespace Platform.Sdk.Android;

/// <summary>The codes the game's Java plugin reports to its listener.</summary>
public static class PluginResultCodes
{
    public const int SavePicSuccess = 10000;
    public const int OnResume = 10004;
    public const int InstagramOpened = 10005;
    public const int SavePicFailed = 10006;

    /// <summary>The listener interface the plugin calls back.</summary>
    public const string ListenerInterface = "com.plumbrook.game.plugin.PluginListener";

    public const string ListenerMethod = "onPluginResult";
}
