namespace Vortel;

/// <summary>How bundles are created from bytes.</summary>
public enum CAssetBundleParserMode
{
    Async = 0,
    Sync = 1,
}
