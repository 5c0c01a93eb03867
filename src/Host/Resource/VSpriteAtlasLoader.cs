/*
 * Wraps an AssetFileLoader that does the actual loading: Init starts it, OnAssetLoaded passes its
 * result on as this loader's own, and DoDispose releases it.
 */
using Platform.Engine;

namespace Vortel;

/// <summary>Loads a sprite atlas; callers of one atlas share one loader, each callback gets the sprite of its own name.</summary>
public class VSpriteAtlasLoader : AbstractResourceLoader
{
    protected internal override IEnumerable<AbstractResourceLoader> WaitsOn => AssetFileBridge is { } l ? [l] : [];

    public AssetFileLoader? AssetFileBridge { get; private set; }

    public string Path { get; set; } = string.Empty;

    public SpriteAtlas? Asset => ResultObject as SpriteAtlas;

    /// <summary>
    /// Follows the inner loader while there is one, and the base value before Init and after
    /// disposal.
    /// </summary>
    public override float Progress
    {
        get => AssetFileBridge?.Progress ?? base.Progress;
        protected set => base.Progress = value;
    }

    /// <summary>
    /// The sprite is picked in the callback wrapper, not in the shared loader. If the result is no
    /// SpriteAtlas, the callback receives a null sprite.
    /// </summary>
    public static VSpriteAtlasLoader Load(string path, string spriteName, CVSpriteAtlasLoaderDelegate? callback = null) =>
        AutoNew<VSpriteAtlasLoader>(path, callback is null ? null : (isOk, obj) => callback(isOk, (obj as SpriteAtlas)?.GetSprite(spriteName)));

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        Path = url;
        AssetFileBridge = AssetFileLoader.Load(url, Guarded(OnAssetLoaded), LoaderMode.Async);
    }

    private void OnAssetLoaded(bool isOk, object? obj)
    {
        TypedLoaderChecks.ReportWrongType<SpriteAtlas>(this, obj);
        OnFinish(obj);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        // Gives back the reference taken in Init.
        AssetFileBridge?.Release();
        AssetFileBridge = null;
    }
}
