/*
 * Narrows the asset bridge loader to textures, logs failed loads and fills Desc with the texture's
 * size and format once the base handler has run.
 */
using Platform.Engine;

namespace Vortel;

/// <summary>Loads a texture; its description gives width, height, pixel count and pixel format.</summary>
public class TextureLoader : AssetBridgeLoader<Texture>
{
    public string Path { get; set; } = string.Empty;

    public Texture? Asset => ResultObject as Texture;

    /// <summary>
    /// An asset of another kind arrives as null while isOk stays as reported.
    /// </summary>
    public static TextureLoader Load(string path, CTextureLoaderDelegate? callback = null) =>
        AutoNew<TextureLoader>(path, callback is null ? null : (isOk, obj) => callback(isOk, obj as Texture));

    protected override void Init(string url, params object?[] args)
    {
        Path = url;
        base.Init(url, args);
    }

    protected override void OnAssetLoaded(bool isOk, object? obj)
    {
        if (!isOk)
        {
            Log.Error("[TextureLoader:OnAssetLoaded]Is not OK: {0}", Url);
        }

        base.OnAssetLoaded(isOk, obj);
        if (isOk && obj is Texture tex)
        {
            // A 256 by 128 texture gives "256*128-32768-" plus the format name, which stays empty
            // for anything but a Texture2D.
            Desc = string.Format("{0}*{1}-{2}-{3}", tex.Width, tex.Height, tex.Width * tex.Height, (tex as Texture2D)?.FormatName ?? string.Empty);
        }
    }
}
