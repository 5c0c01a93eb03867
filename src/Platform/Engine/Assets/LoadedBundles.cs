namespace Platform.Engine;

/// <summary>The bundles of an engine that are loaded now, by name; references between bundles resolve here.</summary>
public sealed class LoadedBundles
{
    private readonly List<AssetBundle> _bundles = [];
    private readonly object _lock = new();

    public IReadOnlyList<AssetBundle> All
    {
        get
        {
            lock (_lock)
            {
                return _bundles.ToArray();
            }
        }
    }

    public AssetBundle? Find(string bundleName)
    {
        lock (_lock)
        {
            for (var i = _bundles.Count - 1; i >= 0; i--)
            {
                if (string.Equals(_bundles[i].Name, bundleName, StringComparison.OrdinalIgnoreCase))
                {
                    return _bundles[i];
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
            _bundles.Add(bundle);
        }
    }

    internal void Remove(AssetBundle bundle)
    {
        lock (_lock)
        {
            _bundles.Remove(bundle);
        }
    }
}
