using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Engine.RaylibHost;

/// <summary>
/// Sound through Raylib's audio device. Without a device (no sound card, no server) it logs one
/// warning and every voice is silent. A clip becomes one Raylib sound (16-bit PCM) the first time
/// it plays; each voice is an alias of it, so several can sound at once.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly ConditionalWeakTable<AudioClip, SoundHandle> _sounds = [];
    private readonly List<SoundHandle> _all = [];
    private bool _disposed;

    /// <param name="opening">The device opening started by <see cref="OpenDevice"/>: Raylib's log lines while it opened.</param>
    public RaylibAudio(EngineLog log, Task<string> opening)
    {
        var output = opening.GetAwaiter().GetResult();
        IsAvailable = (bool)IsAudioDeviceReady();
        if (!IsAvailable)
        {
            var reason = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "no device";
            log.LogWarning($"[Audio] No audio device could be opened ({reason}); sounds are silent.");
        }
    }

    public bool IsAvailable { get; private set; }

    /// <summary>
    /// Opens the device on a worker: it needs no window, and opening a sound server can take as long
    /// as opening the window, so the two run side by side.
    /// </summary>
    public static Task<string> OpenDevice()
    {
        RaylibLog.Install();
        AlsaErrors.Silence();
        return Task.Factory.StartNew(
            () => RaylibLog.Capture(() =>
            {
                InitAudioDevice();
                return 0;
            }).Log,
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!IsAvailable || _disposed || clip.IsDestroyed || clip.SampleCount == 0)
        {
            return null;
        }

        if (!_sounds.TryGetValue(clip, out var handle))
        {
            handle = new SoundHandle(Load(clip));
            _sounds.Add(clip, handle);
            _all.Add(handle);
        }

        return (bool)IsSoundValid(handle.Sound) ? new Voice(LoadSoundAlias(handle.Sound), this) : null;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (IsAvailable)
        {
            foreach (var h in _all)
            {
                UnloadSound(h.Sound);
            }

            _all.Clear();
            CloseAudioDevice();
        }

        IsAvailable = false;
    }

    private static Sound Load(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)(samples[i] * 32767f), short.MinValue, short.MaxValue);
        }

        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };

            // The sound keeps its own copy of the samples.
            return LoadSoundFromWave(wave);
        }
    }

    private sealed record SoundHandle(Sound Sound);

    private sealed class Voice(Sound alias, RaylibAudio owner) : IAudioVoice
    {
        private bool _released;

        // Once the device is closed, its sounds are gone: nothing may touch them.
        private bool Gone => _released || owner._disposed;

        public void Play()
        {
            if (!Gone)
            {
                PlaySound(alias);
            }
        }

        public void Stop()
        {
            if (!Gone)
            {
                StopSound(alias);
            }
        }

        public void Pause()
        {
            if (!Gone)
            {
                PauseSound(alias);
            }
        }

        public void Resume()
        {
            if (!Gone)
            {
                ResumeSound(alias);
            }
        }

        public void SetVolume(float volume)
        {
            if (!Gone)
            {
                SetSoundVolume(alias, volume);
            }
        }

        public void SetPitch(float pitch)
        {
            if (!Gone)
            {
                SetSoundPitch(alias, pitch);
            }
        }

        public void Dispose()
        {
            if (!Gone)
            {
                _released = true;
                StopSound(alias);
                UnloadSoundAlias(alias);
            }
        }
    }
}
