namespace Platform.Engine;

/// <summary>
/// Plays a clip from its node: play, stop, pause, loop, volume, pitch, play-on-start and
/// one-shots over the main clip. Play state and time are kept here, so they are the same with or
/// without a sound device; the device (when the host has one) only makes them heard.
/// </summary>
public sealed class AudioSource : NodeBehaviour
{
    private List<(IAudioVoice? Voice, float Left)> _oneShots = [];
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _time;
    private bool _paused;
    private int _playFrame = -1;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip)
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed (and pitch): 1 is normal; time runs this much faster.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0.01f, 3f);
            _voice?.SetPitch(_pitch);
        }
    }

    public bool Loop { get; set; }

    public bool Mute
    {
        get;
        set
        {
            field = value;
            ApplyVolume();
        }
    }

    /// <summary>Starts the clip when the behaviour starts.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Position in the main clip in seconds.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0f, _clip?.Length ?? 0f);
            if (IsPlaying && !_paused)
            {
                // Devices here restart clips from their start; keep the kept time authoritative.
                _voice?.Play();
            }
        }
    }

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    public void Play()
    {
        if (_clip is null)
        {
            return;
        }

        _time = 0f;
        _paused = false;
        IsPlaying = true;
        _playFrame = IsAttached ? Engine.Time.FrameCount : -1;
        var voice = VoiceFor(_clip);
        voice?.Stop();
        voice?.Play();
    }

    public void Stop()
    {
        IsPlaying = false;
        _paused = false;
        _time = 0f;
        _voice?.Stop();
    }

    public void Pause()
    {
        if (!IsPlaying || _paused)
        {
            return;
        }

        _paused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!_paused)
        {
            return;
        }

        _paused = false;
        _voice?.Resume();
    }

    /// <summary>Plays a clip once over whatever plays, at this source's volume times <paramref name="volumeScale"/>; stopping the source does not stop it.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = Device?.CreateVoice(clip);
        if (voice is not null)
        {
            voice.SetVolume(Mute ? 0f : Math.Clamp(_volume * volumeScale, 0f, 1f) * AudioListener.Volume);
            voice.SetPitch(_pitch);
            voice.Play();
        }

        _oneShots.Add((voice, clip.Length));
    }

    protected override void OnStart()
    {
        if (PlayOnAwake && _clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnUpdate()
    {
        var system = AudioSystem.Of(Engine);
        var dt = system.Paused ? 0f : Engine.Time.UnscaledDeltaTime * _pitch;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (voice, left) = _oneShots[i];
            left -= dt;
            if (left <= 0f)
            {
                voice?.Dispose();
                _oneShots.RemoveAt(i);
            }
            else
            {
                _oneShots[i] = (voice, left);
            }
        }

        // A clip started during this frame has not sounded for a frame yet.
        if (!IsPlaying || _paused || _clip is null || _playFrame == Engine.Time.FrameCount)
        {
            return;
        }

        _time += dt;
        var length = _clip.Length;
        if (_time < length)
        {
            return;
        }

        if (Loop && length > 0f)
        {
            _time %= length;
            _voice?.Play();
        }
        else
        {
            IsPlaying = false;
            _time = 0f;
        }
    }

    protected override void OnDisable()
    {
        if (IsPlaying)
        {
            Stop();
        }
    }

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
        foreach (var (voice, _) in _oneShots)
        {
            voice?.Dispose();
        }

        _oneShots.Clear();
    }

    protected override void OnCopied()
    {
        _voice = null;
        _voiceClip = null;
        IsPlaying = false;
        _oneShots = [];
    }

    private IAudioBackend? Device => IsAttached && AudioSystem.Of(Engine).Backend is { IsAvailable: true } b ? b : null;

    private IAudioVoice? VoiceFor(AudioClip clip)
    {
        if (_voiceClip != clip)
        {
            _voice?.Dispose();
            _voice = Device?.CreateVoice(clip);
            _voiceClip = clip;
            ApplyVolume();
            _voice?.SetPitch(_pitch);
        }

        return _voice;
    }

    private void ApplyVolume() => _voice?.SetVolume(Mute ? 0f : _volume * AudioListener.Volume);
}
