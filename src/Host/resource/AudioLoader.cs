/*
 * Wraps an AssetFileLoader: Init starts an async load of the url, OnAssetLoaded passes the loaded
 * object on as this loader's own result, and DoDispose releases the inner loader.
 */
using Platform.Engine;

namespace Vortel;

/// <summary>Loads a sound clip.</summary>
public class AudioLoader : AbstractResourceLoader
{
    public AssetFileLoader? AssetFileBridge { get; private set; }

    /// <summary>
    /// Null while there is no result, and also when the loaded object is not an AudioClip.
    /// </summary>
    public AudioClip? ResultAudioClip => ResultObject as AudioClip;

    public override float Progress
    {
        get => AssetFileBridge?.Progress ?? base.Progress;
        protected set => base.Progress = value;
    }

    public static AudioLoader Load(string url, Action<bool, AudioClip?>? callback = null) =>
        AutoNew<AudioLoader>(url, callback is null ? null : (isOk, obj) => callback(isOk, obj as AudioClip));

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);

        AssetFileBridge = AssetFileLoader.Load(url, OnAssetLoaded, LoaderMode.Async);
    }

    private void OnAssetLoaded(bool isOk, object? obj)
    {
        TypedLoaderChecks.ReportWrongType<AudioClip>(this, obj);
        // An object of the wrong type still becomes the result; only the casts turn it into null.
        OnFinish(obj);

    }

    protected override void DoDispose()
    {
        base.DoDispose();
        AssetFileBridge?.Release();
        AssetFileBridge = null;
    }
}
