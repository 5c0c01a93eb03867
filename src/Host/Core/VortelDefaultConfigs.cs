namespace Vortel;

/// <summary>Keys of section "Vortel" with a typed accessor; the enumerator's name is the key.</summary>
public enum VortelDefaultConfigs
{
    AssetBundleExt = 0,
    ProductRelPath = 1,
    AssetBundleBuildRelPath = 2,
    StreamingBundlesFolderName = 3,
    SettingExt = 4,
}
