/// <summary>The ad ids the game uses: the configuration section "Game.Ads", with these defaults.</summary>
public static class AdsSettings
{
    public const string Section = "Game.Ads";
    public const string DefaultAppId = "desktop-app~0000000001";
    public const string DefaultVideoUnitId = "desktop-unit/rewarded-0001";
    public const string DefaultIntUnitId = "desktop-unit/interstitial-0001";
    public const string DefaultTestDeviceId = "3B6A1C2E9F0D4A7B8C5E2F1D0A9B8C7D";
    public const string DefaultVideoPlacementId = "REWARDED-0112358";
    public const string DefaultIntPlacementId = "INTERSTITIAL-1321345";
}
