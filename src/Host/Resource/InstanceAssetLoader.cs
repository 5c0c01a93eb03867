using Platform.Engine;

namespace Vortel;

/// <summary>Loads a node template and makes a copy of it; every Load has a loader (and a copy) of its own.</summary>
public class InstanceAssetLoader : AbstractResourceLoader
{
    protected internal override IEnumerable<AbstractResourceLoader> WaitsOn => _assetFileBridge is { } l ? [l] : [];

    private AssetFileLoader? _assetFileBridge;

    public Node? InstanceAsset { get; set; }

    public override float Progress
    {
        get => _assetFileBridge?.Progress ?? base.Progress;
        protected set => base.Progress = value;
    }

    public static InstanceAssetLoader Load(string url, AssetFileBridgeDelegate? callback = null) =>
        AutoNew<InstanceAssetLoader>(url, callback is null ? null : (isOk, obj) => callback(isOk, obj), true);

    /// <summary>Loads the template without copying it; the caller releases the returned asset loader.</summary>
    public static AssetFileLoader Preload(string path, Action<bool>? callback = null) =>
        AssetFileLoader.Load(path, (isOk, _) => callback?.Invoke(isOk), LoaderMode.Async);

    /// <summary>
    /// <see cref="Preload"/> as a task step: waits until the template has loaded and calls the
    /// callback while it is still held, so a <see cref="Load"/> made there shares it; then lets it go
    /// (the next collection pass frees it unless something else holds it).
    /// </summary>
    public static System.Collections.IEnumerator CoPreload(string path, Action<bool>? callback = null)
    {
        var loader = Preload(path);
        try
        {
            while (!loader.IsCompleted)
            {
                yield return LoaderWait.Next(loader);
            }

            callback?.Invoke(loader.IsSuccess);
        }
        finally
        {
            loader.Release();
        }
    }

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        _assetFileBridge = AssetFileLoader.Load(url, Guarded(OnAssetLoaded), LoaderMode.Async);
    }

    private void OnAssetLoaded(bool isOk, object? obj)
    {
        if (IsReadyDisposed)
        {
            OnFinish(null);
            return;
        }

        if (!isOk)
        {
            Log.Error("[InstanceAssetLoader]Error on assetfilebridge loaded... {0}", Url);
            OnFinish(null);
            return;
        }

        if (obj is not Node template)
        {
            TypedLoaderChecks.ReportWrongType<Node>(this, obj);
            OnFinish(null);
            return;
        }

        InstanceAsset = template.Instantiate();
        OnFinish(InstanceAsset);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        _assetFileBridge?.Release();
        _assetFileBridge = null;
        if (InstanceAsset is not null)
        {
            InstanceAsset.DestroyImmediate();
            InstanceAsset = null;
        }
    }
}
