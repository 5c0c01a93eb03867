/*
 * Checks playback of an audio source frame by frame on a headless host. Two tests run without a
 * device, where play state and time have to advance from the host's steps alone. The third
 * installs a recording backend and compares the exact list of calls it receives. Time moves only
 * as the host is run, in steps of 0.1 s, so every expected position is simple arithmetic on the
 * step count.
 */
using Platform.Engine;
using Platform.Engine.Hosts;

namespace Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Silent mono at 1000 Hz, so samples equal milliseconds: 0.25 s gives 250 samples.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "beep") => new(name, new float[(int)(1000 * seconds)], 1, 1000);

    [Fact]
    public void Without_a_device_a_source_keeps_its_play_state_and_time()
    {
        using var host = new HeadlessHost(fixedDelta: 0.1f);
        var source = new Node("Speaker").AddBehaviour<AudioSource>();
        source.Clip = Clip(1f);
        host.RunFrame(); // play-on-start
        Assert.True(source.IsPlaying);

        host.Step(4, 0.1f);
        Assert.Equal(0.4f, source.Time, 3);
        source.Pause();
        // Time stands still while paused, yet IsPlaying stays true: a paused source still counts
        // as playing.
        host.Step(3, 0.1f);
        Assert.Equal(0.4f, source.Time, 3);
        Assert.True(source.IsPlaying);
        source.UnPause();
        // Resumes from 0.4 s; seven more steps would reach 1.1 s, past the 1 s clip, so it stops
        // and its time returns to 0.
        host.Step(7, 0.1f);
        Assert.False(source.IsPlaying); // ran off the end
        Assert.Equal(0f, source.Time);

        source.Loop = true;
        source.Play();
        // 1.3 s into a 1 s looping clip wraps to 0.3 s. The check allows two decimals because the
        // steps add up float error.
        host.Step(13, 0.1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 2);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_start_can_be_off_and_one_shots_end_on_their_own()
    {
        using var host = new HeadlessHost(fixedDelta: 0.1f);
        var source = new Node("Speaker").AddBehaviour<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = Clip(1f);
        host.RunFrame();
        Assert.False(source.IsPlaying);

        source.PlayOneShot(Clip(0.25f, "tick"));
        source.PlayOneShot(Clip(0.55f, "tock"));
        Assert.Equal(2, source.OneShotCount);
        // At 0.3 s the 0.25 s tick has ended and the 0.55 s tock has not. Three more steps reach
        // 0.6 s, past the end of both.
        host.Step(3, 0.1f);
        Assert.Equal(1, source.OneShotCount);
        source.Stop();
        host.Step(3, 0.1f);
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void The_device_hears_what_the_source_does()
    {
        using var host = new HeadlessHost(fixedDelta: 0.1f);
        var device = new RecordingDevice();
        // Installed before the source first plays, so that its voice is created by this device.
        AudioSystem.Of(host.Engine).Backend = device;
        var source = new Node("Speaker").AddBehaviour<AudioSource>();
        source.Clip = Clip(0.5f);
        source.Loop = true;
        source.Volume = 0.5f;
        // The listener's volume multiplies the source's: 0.5 * 0.5 is the single 0.25 the device
        // receives.
        AudioListener.Volume = 0.5f;
        host.RunFrame();
        host.Step(6, 0.1f); // wraps once
        source.Pause();
        source.UnPause();
        source.Stop();
        // The list is exact, so it also shows what is not sent: volume and pitch go out once, not
        // every frame. The second play is the loop wrapping at 0.5 s.
        Assert.Equal(["create beep", "volume 0.25", "pitch 1", "stop", "play", "play", "pause", "resume", "stop"], device.Calls);
    }

    private sealed class RecordingDevice : IAudioBackend
    {
        public List<string> Calls { get; } = [];

        public bool IsAvailable => true;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Calls.Add("create " + clip.Name);
            return new Voice(Calls);
        }

        public void Dispose()
        {
        }

        /// <summary>
        /// Voices write to the device's own list, which keeps calls on the device and on its voices
        /// in one order.
        /// </summary>
        private sealed class Voice(List<string> calls) : IAudioVoice
        {
            public void Play() => calls.Add("play");

            public void Stop() => calls.Add("stop");

            public void Pause() => calls.Add("pause");

            public void Resume() => calls.Add("resume");

            /// <summary>
            /// Formatted with the invariant culture so that a machine with decimal commas still
            /// records "volume 0.25".
            /// </summary>
            public void SetVolume(float volume) => calls.Add(FormattableString.Invariant($"volume {volume}"));

            public void SetPitch(float pitch) => calls.Add(FormattableString.Invariant($"pitch {pitch}"));

            public void Dispose() => calls.Add("dispose");
        }
    }
}
