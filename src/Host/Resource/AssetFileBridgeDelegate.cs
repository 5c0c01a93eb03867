namespace Vortel;

/// <summary>Completion callback of an asset load.</summary>
public delegate void AssetFileBridgeDelegate(bool isOk, object? resultObj);
