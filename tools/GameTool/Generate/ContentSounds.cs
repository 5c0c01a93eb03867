using System.Buffers.Binary;

namespace GameTool.Generate;

/// <summary>
/// The game's sounds, synthesized here so the content carries no third-party audio: a tap, a tile
/// slide, a win fanfare and a background tune that loops without a click. 16-bit mono WAV; the
/// same build always writes the same bytes (fixed notes, a fixed noise generator).
/// </summary>
internal static class ContentSounds
{
    public const int Rate = 22050;

    public const string TapPath = "Audio/Tap.wav";
    public const string SlidePath = "Audio/Slide.wav";
    public const string WinPath = "Audio/Win.wav";
    public const string MusicPath = "Audio/Music.wav";

    public static IEnumerable<(string Path, byte[] Bytes)> All()
    {
        yield return (TapPath, Wav(Tap()));
        yield return (SlidePath, Wav(Slide()));
        yield return (WinPath, Wav(Win()));
        yield return (MusicPath, Wav(Music()));
    }

    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A short bright blip that falls in pitch.</summary>
    public static float[] Tap()
    {
        var n = (int)(Rate * 0.07f);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var f = 1200f - (6000f * t);
            phase += 2 * Math.PI * f / Rate;
            s[i] = 0.55f * (float)Math.Sin(phase) * MathF.Exp(-t * 60f) * Attack(i, 40);
        }

        return s;
    }

    /// <summary>A soft wooden knock: a low sine with a little filtered noise.</summary>
    public static float[] Slide()
    {
        var n = (int)(Rate * 0.12f);
        var s = new float[n];
        var noise = new Noise(12345);
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            lp += 0.15f * (noise.Next() - lp);
            var body = MathF.Sin(2f * MathF.PI * 220f * t) * MathF.Exp(-t * 35f);
            s[i] = ((0.5f * body) + (0.6f * lp * MathF.Exp(-t * 50f))) * Attack(i, 60);
        }

        return s;
    }

    /// <summary>A rising arpeggio into a held major chord.</summary>
    public static float[] Win()
    {
        int[] notes = [72, 76, 79, 84];
        var step = 0.11f;
        var length = (step * notes.Length) + 0.9f;
        var s = new float[(int)(Rate * length)];
        for (var k = 0; k < notes.Length; k++)
        {
            var start = k * step;
            var hold = k == notes.Length - 1 ? 0.9f : length - start;
            AddTone(s, Note(notes[k]), start, hold, 0.22f, 3.2f);
        }

        return Normalize(s, 0.8f);
    }

    /// <summary>Four bars over C, A minor, F and G, bass, chords and a little tune, made to loop.</summary>
    public static float[] Music()
    {
        const float beat = 0.5f;
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] tune = [76, 74, 72, 74, 76, 76, 79, 76, 72, 74, 72, 69, 72, 69, 67, 69, 71, 74, 72, 71, 67, 71, 74, 79, 77, 76, 74, 72, 71, 72, 74, 67];
        var bars = chords.Length * 2;
        var s = new float[(int)(Rate * bars * 4 * beat)];
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var at = bar * 4 * beat;
            AddTone(s, Note(chord[0] - 24), at, 4 * beat, 0.28f, 1.2f, sine: true);
            for (var b = 0; b < 4; b++)
            {
                foreach (var note in chord)
                {
                    AddTone(s, Note(note), at + (b * beat), beat, 0.06f, 4f);
                }
            }

            for (var q = 0; q < 4; q++)
            {
                var note = tune[((bar % 4 * 4) + q + (bar >= 4 ? 16 : 0)) % tune.Length];
                AddTone(s, Note(note), at + (q * beat), beat * 0.95f, 0.12f, 2.5f);
            }
        }

        return Normalize(s, 0.6f);
    }

    /// <summary>Adds a decaying tone (triangle, or sine) that starts and ends at zero, so loops and cuts do not click.</summary>
    private static void AddTone(float[] s, float freq, float start, float length, float gain, float decay, bool sine = false)
    {
        var from = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), s.Length - from);
        var release = Math.Min(count / 4, Rate / 50);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            var p = (freq * t) % 1f;
            var wave = sine ? MathF.Sin(2f * MathF.PI * p) : (4f * MathF.Abs(p - 0.5f)) - 1f;
            var env = MathF.Exp(-t * decay) * Attack(i, 80) * Math.Min(1f, (count - i) / (float)Math.Max(release, 1));
            s[from + i] += gain * wave * env;
        }
    }

    private static float Attack(int i, int samples) => Math.Min(1f, i / (float)samples);

    private static float[] Normalize(float[] s, float peak)
    {
        var max = s.Max(v => MathF.Abs(v));
        if (max > 0f)
        {
            for (var i = 0; i < s.Length; i++)
            {
                s[i] = s[i] / max * peak;
            }
        }

        return s;
    }

    /// <summary>16-bit mono PCM in a RIFF/WAVE file.</summary>
    public static byte[] Wav(float[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], v);
        }

        return bytes;
    }

    private sealed class Noise(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state = (_state * 1664525u) + 1013904223u;
            return ((_state >> 8) / 8388608f) - 1f;
        }
    }
}
