using Platform.Engine;

namespace Vortel;

/// <summary>Loads a sound clip.</summary>
public class AudioLoader : AssetBridgeLoader<AudioClip>
{
    public AudioClip? ResultAudioClip => ResultObject as AudioClip;

    public static AudioLoader Load(string url, Action<bool, AudioClip?>? callback = null) =>
        AutoNew<AudioLoader>(url, callback is null ? null : (isOk, obj) => callback(isOk, obj as AudioClip));
}
