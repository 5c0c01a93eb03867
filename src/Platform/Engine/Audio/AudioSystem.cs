namespace Platform.Engine;

/// <summary>The engine's sound state: the device the host opened (if any) and the listener's master volume.</summary>
public sealed class AudioSystem
{
    /// <summary>The host's sound device; null on the headless host.</summary>
    public IAudioBackend? Backend { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public bool Paused { get; set; }

    public static AudioSystem Of(Engine engine) => engine.State<AudioSystem>();
}
