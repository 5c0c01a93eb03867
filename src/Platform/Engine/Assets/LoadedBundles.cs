namespace Platform.Engine;

/// <summary>The bundles of an engine that are loaded now, by name; references between bundles resolve here.</summary>
public sealed class LoadedBundles
{
    // In load order; each bundle keeps its own node, so unloading one of many costs no search.
    private readonly LinkedList<AssetBundle> _bundles = new();
    private readonly object _lock = new();

    /// <summary>
    /// Raised on the main thread when something of a loaded bundle turns out damaged (an asset that
    /// cannot be decoded, a scene that cannot be built), with the bundle and what is wrong; the
    /// host sets a downloaded copy aside so the next start reads the in-app one.
    /// </summary>
    public event Action<AssetBundle, string>? DamagedAsset;

    internal void ReportDamaged(AssetBundle bundle, string why) => DamagedAsset?.Invoke(bundle, why);

    public IReadOnlyList<AssetBundle> All
    {
        get
        {
            lock (_lock)
            {
                var all = new AssetBundle[_bundles.Count];
                _bundles.CopyTo(all, 0);
                return all;
            }
        }
    }

    public AssetBundle? Find(string bundleName)
    {
        lock (_lock)
        {
            for (var node = _bundles.Last; node is not null; node = node.Previous)
            {
                if (string.Equals(node.Value.Name, bundleName, StringComparison.OrdinalIgnoreCase))
                {
                    return node.Value;
                }
            }
        }

        return null;
    }

    /// <summary>The loaded scene bundle that holds a scene of this name or path.</summary>
    public AssetBundle? FindScene(string sceneName)
    {
        foreach (var b in All.Reverse())
        {
            if (b.IsStreamedSceneAssetBundle && b.FindSceneEntry(sceneName) is not null)
            {
                return b;
            }
        }

        return null;
    }

    internal void Add(AssetBundle bundle)
    {
        lock (_lock)
        {
            bundle.LoadedNode = _bundles.AddLast(bundle);
        }
    }

    internal void Remove(AssetBundle bundle)
    {
        lock (_lock)
        {
            if (bundle.LoadedNode is { } node && node.List == _bundles)
            {
                _bundles.Remove(node);
                bundle.LoadedNode = null;
            }
        }
    }
}
