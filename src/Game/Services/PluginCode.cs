/// <summary>The result codes the game's Java plugin sends to its listener.</summary>
public static class PluginCode
{
    public static int SavePicSuccess = 10000;
    public static int OnResume = 10004;
    public static int InstagramOpened = 10005;
    public static int SavePicFailed = 10006;

    /// <summary>Not a result: the request code <see cref="AndroidAction.ToGpMarket"/> passes to the plugin.</summary>
    public static int OpenGp = 60005;
}
