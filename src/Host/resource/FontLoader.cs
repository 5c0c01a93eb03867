/*
 * Loads through an inner AssetFileLoader, held in _bridge from Init until DoDispose releases it,
 * and finishes with whatever object that loader delivers.
 */
using Platform.Engine;

namespace Vortel;

/// <summary>Loads a font.</summary>
public class FontLoader : AbstractResourceLoader
{
    private AssetFileLoader? _bridge;

    public override float Progress
    {
        get => _bridge?.Progress ?? base.Progress;
        protected set => base.Progress = value;
    }

    /// <summary>
    /// An object that is not a Font reaches the callback as null, while isOk is passed on
    /// unchanged, so callers need to check both.
    /// </summary>
    public static FontLoader Load(string path, Action<bool, Font?>? callback = null) =>
        AutoNew<FontLoader>(path, callback is null ? null : (isOk, obj) => callback(isOk, obj as Font));

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);

        _bridge = AssetFileLoader.Load(url, OnAssetLoaded, LoaderMode.Async);
    }

    private void OnAssetLoaded(bool isOk, object? obj)
    {
        TypedLoaderChecks.ReportWrongType<Font>(this, obj);
        OnFinish(obj);

    }

    protected override void DoDispose()
    {
        base.DoDispose();
        _bridge?.Release();
        _bridge = null;
    }
}
