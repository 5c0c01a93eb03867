using Platform.Engine;

namespace Vortel;

/// <summary>Loads a font.</summary>
public class FontLoader : AssetBridgeLoader<Font>
{
    public static FontLoader Load(string path, Action<bool, Font?>? callback = null) =>
        AutoNew<FontLoader>(path, callback is null ? null : (isOk, obj) => callback(isOk, obj as Font));
}
