namespace Platform.Engine;

/// <summary>The ears of the scene (usually on the main camera), with the master volume and pause of every sound.</summary>
public sealed class AudioListener : NodeBehaviour
{
    /// <summary>Master volume, 0 to 1, of every audio source.</summary>
    public static float Volume
    {
        get => Engine.HasCurrent ? AudioSystem.Of(Engine.Current).MasterVolume : 1f;
        set => AudioSystem.Of(Engine.Current).MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every audio source (their time stands still) while set.</summary>
    public static bool Pause
    {
        get => Engine.HasCurrent && AudioSystem.Of(Engine.Current).Paused;
        set => AudioSystem.Of(Engine.Current).Paused = value;
    }
}
