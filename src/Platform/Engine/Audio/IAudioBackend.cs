namespace Platform.Engine;

/// <summary>A sound device: plays clips through voices. The headless host has none; audio sources then keep their state and time silently.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no device could be opened: sounds are silent.</summary>
    bool IsAvailable { get; }

    /// <summary>A voice that plays the clip from its start; null when the device cannot play it.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One playing copy of a clip on the device.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();

    void Stop();

    void Pause();

    void Resume();

    /// <summary>Linear gain, 0 to 1.</summary>
    void SetVolume(float volume);

    void SetPitch(float pitch);
}
