using Platform.Engine;

namespace Vortel;

/// <summary>Loads an asset and keeps its own copy of it (window templates come through here).</summary>
public class StaticAssetLoader : AbstractResourceLoader
{
    protected internal override IEnumerable<AbstractResourceLoader> WaitsOn => _assetFileLoader is { } l ? [l] : [];

    private AssetFileLoader? _assetFileLoader;

    /// <summary>This loader's own copy of the asset.</summary>
    public object? TheAsset => ResultObject;

    public override float Progress
    {
        get => _assetFileLoader?.Progress ?? base.Progress;
        protected set => base.Progress = value;
    }

    public static StaticAssetLoader Load(string url, AssetFileBridgeDelegate? callback = null, LoaderMode loaderMode = LoaderMode.Async)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("StaticAssetLoader 空资源路径!");
        }

        return AutoNew<StaticAssetLoader>(url, callback is null ? null : (isOk, obj) => callback(isOk, obj), false, loaderMode);
    }

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        var mode = args.Length > 0 && args[0] is LoaderMode m ? m : LoaderMode.Async;
        _assetFileLoader = AssetFileLoader.Load(url, Guarded(OnAssetLoaded), mode);
    }

    private void OnAssetLoaded(bool isOk, object? obj) => OnFinish(obj is null ? null : EngineObjects.Instantiate(obj));

    protected override void DoDispose()
    {
        base.DoDispose();
        var copy = ResultObject;
        var original = _assetFileLoader?.Asset;
        _assetFileLoader?.Release();
        _assetFileLoader = null;
        // An asset kind that cannot be copied is shared; it belongs to its bundle, not to this loader.
        if (copy is not null && !ReferenceEquals(copy, original))
        {
            EngineObjects.DestroyImmediate(copy);
        }
    }
}
