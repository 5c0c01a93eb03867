/// <summary>The result codes the game's Java plugin sends to its listener.</summary>
public static class PluginCode
{
    public const int SavePicSuccess = 10000;
    public const int OnResume = 10004;
    public const int InstagramOpened = 10005;
    public const int SavePicFailed = 10006;

    /// <summary>Not a result: the request code <see cref="AndroidAction.ToGpMarket"/> passes to the plugin.</summary>
    public const int OpenGp = 60005;
}
