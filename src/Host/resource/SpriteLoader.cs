/*
 * Hands the url to an async AssetFileLoader and takes that loader's object as its own result, cast
 * to Sprite only on reading, in Asset and for the callback.
 */
using Platform.Engine;

namespace Vortel;

/// <summary>Loads a sprite.</summary>
public class SpriteLoader : AbstractResourceLoader
{
    public AssetFileLoader? AssetFileBridge { get; private set; }

    public string Path { get; set; } = string.Empty;

    public Sprite? Asset => ResultObject as Sprite;

    public override float Progress
    {
        // Follows the inner loader while it is held; a value stored through the setter shows only
        // before Init assigns the bridge or after DoDispose clears it.
        get => AssetFileBridge?.Progress ?? base.Progress;
        protected set => base.Progress = value;
    }

    public static SpriteLoader Load(string path, CSpriteLoaderDelegate? callback = null) =>
        AutoNew<SpriteLoader>(path, callback is null ? null : (isOk, obj) => callback(isOk, obj as Sprite));

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        Path = url;
        AssetFileBridge = AssetFileLoader.Load(url, OnAssetLoaded, LoaderMode.Async);
    }

    private void OnAssetLoaded(bool isOk, object? obj)
    {
        TypedLoaderChecks.ReportWrongType<Sprite>(this, obj);
        OnFinish(obj);

    }

    protected override void DoDispose()
    {
        base.DoDispose();
        AssetFileBridge?.Release();
        AssetFileBridge = null;
    }
}
