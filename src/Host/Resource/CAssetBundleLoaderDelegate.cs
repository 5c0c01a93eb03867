using Platform.Engine;

namespace Vortel;

/// <summary>Completion callback of a bundle load.</summary>
public delegate void CAssetBundleLoaderDelegate(bool isOk, AssetBundle? ab);
