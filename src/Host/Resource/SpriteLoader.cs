/*
 * Narrows the asset bridge loader to sprites and remembers the requested path.
 */
using Platform.Engine;

namespace Vortel;

/// <summary>Loads a sprite.</summary>
public class SpriteLoader : AssetBridgeLoader<Sprite>
{
    /// <summary>
    /// Hides System.IO.Path by simple name inside this class.
    /// </summary>
    public string Path { get; set; } = string.Empty;

    public Sprite? Asset => ResultObject as Sprite;

    /// <summary>
    /// An asset of another kind reaches the callback as null, with isOk passed on unchanged.
    /// </summary>
    public static SpriteLoader Load(string path, CSpriteLoaderDelegate? callback = null) =>
        AutoNew<SpriteLoader>(path, callback is null ? null : (isOk, obj) => callback(isOk, obj as Sprite));

    protected override void Init(string url, params object?[] args)
    {
        Path = url;
        base.Init(url, args);
    }
}
