using Platform.Engine;

namespace Vortel;

/// <summary>
/// The common shape of the typed loaders: an asset file loader underneath, its progress shown as
/// this loader's, an error when the asset is of another type, and the bridge released on disposal.
/// </summary>
public abstract class AssetBridgeLoader<T> : AbstractResourceLoader
    where T : class
{
    protected internal override IEnumerable<AbstractResourceLoader> WaitsOn => AssetFileBridge is { } l ? [l] : [];

    public AssetFileLoader? AssetFileBridge { get; private set; }

    public override float Progress
    {
        get => AssetFileBridge?.Progress ?? base.Progress;
        protected set => base.Progress = value;
    }

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        AssetFileBridge = AssetFileLoader.Load(url, Guarded(OnAssetLoaded), LoaderMode.Async);
    }

    protected virtual void OnAssetLoaded(bool isOk, object? obj)
    {
        TypedLoaderChecks.ReportWrongType<T>(this, obj);
        OnFinish(obj);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        AssetFileBridge?.Release();
        AssetFileBridge = null;
    }
}
