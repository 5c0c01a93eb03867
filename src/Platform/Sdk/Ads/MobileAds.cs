namespace Platform.Sdk.Ads;

/// <summary>The ad SDK's entry: initialise with the application id.</summary>
public static class MobileAds
{
    public static void Initialize(string appId) => SdkServices.Ambient.Ads.Initialize(appId);
}

/// <summary>The adapter of the second mediation network; started once, without arguments.</summary>
public static class PartnerNetworkAdapter
{
    public static void Start() => SdkServices.Ambient.Ads.StartPartnerNetwork();
}
