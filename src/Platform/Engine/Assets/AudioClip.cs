/*
 * Turns the bytes of a sound file into one array of interleaved float samples with a channel count
 * and a sample rate. Decode picks the decoder from the leading signature bytes; DecodeWav walks
 * the RIFF chunks itself, while DecodeOgg hands the bytes to NVorbis through a BudgetStream. Both
 * hold the total sample count to ReadLimits.MaxSoundSamples and report unusable data as
 * InvalidDataException with the sound's name. The constructor is their common end point, and the
 * divisions in SampleCount and Length rely on its check of channels and rate.
 */
using System.Buffers.Binary;

namespace Platform.Engine;

/// <summary>A decoded sound: interleaved float samples in [-1, 1], channels and sample rate. Reads WAV (PCM 8/16/24/32-bit, float) and OGG Vorbis.</summary>
public sealed class AudioClip : EngineObject
{
    public const string TypeName = "AudioClip";

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        if (channels <= 0 || frequency <= 0)
        {
            throw new ArgumentException("A sound needs at least one channel and a positive sample rate.");
        }

        // The array is kept, not copied, so a later change by the caller changes the clip.
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Interleaved samples.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int SampleCount => Samples.Length / Channels;

    /// <summary>
    /// In seconds: 88200 samples in 2 channels give a SampleCount of 44100, which at 44100 Hz lasts
    /// 1 second.
    /// </summary>
    public float Length => (float)SampleCount / Frequency;

    public static AudioClip Decode(string name, byte[] bytes)
    {
        // The header is 12 bytes: signature, a size that is not checked here, then the form type.
        // The length test comes first because slicing a shorter array would throw.
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return DecodeWav(name, bytes);
        }

        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            return DecodeOgg(name, bytes);
        }

        throw new InvalidDataException($"sound '{name}' is neither WAV nor OGG data");
    }

    private static AudioClip DecodeWav(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        // Chunks may come in any order, since samples are converted only after the loop; of
        // repeated chunks the last one counts. Fewer than 8 remaining bytes cannot hold a chunk
        // header and are ignored.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            // Sizes are unsigned 32-bit: compare in 64 bits so a huge size cannot wrap around.
            var claimed = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            var size = (int)Math.Min(claimed, int.MaxValue);
            if (body + (long)claimed > span.Length)
            {
                // A truncated last chunk: take what is there for data, fail for anything else.
                if (id.SequenceEqual("data"u8))
                {
                    size = span.Length - body;
                }
                else
                {
                    throw new InvalidDataException($"sound '{name}': WAV chunk at byte {pos} runs past the end of the file");
                }
            }

            // A chunk under 16 bytes is skipped; if no other one supplies the channels, they stay
            // 0 and the load ends in the missing-chunk error below.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = span.Slice(body, size);
                haveData = true;
            }

            // Chunk bodies are padded to an even length: a 5-byte body at 44 ends at 49, and the
            // next header starts at 50. The sum is taken in 64 bits and held to the file length,
            // so pos cannot overflow.
            pos = (int)Math.Min((long)body + size + (size & 1), span.Length);
        }

        if (channels == 0 || !haveData)
        {
            throw new InvalidDataException($"sound '{name}': WAV data lacks its fmt or data chunk");
        }

        // The rate is read as a signed number, so a stored value above int.MaxValue arrives here
        // as negative.
        if (rate <= 0)
        {
            throw new InvalidDataException($"sound '{name}': WAV sample rate {rate} is not positive");
        }

        var bytesPer = bits / 8;
        // Also rejects fewer than 8 bits, where bytesPer is 0 and the division below would fail.
        if (!((format == 1 && bytesPer is 1 or 2 or 3 or 4) || (format == 3 && bytesPer == 4)))
        {
            throw new InvalidDataException($"sound '{name}': WAV format {format} with {bits} bits per sample is not supported");
        }

        var count = data.Length / bytesPer;
        // Drops an incomplete last frame: 7 samples in stereo become 6.
        count -= count % channels;
        CheckSampleCount(name, count);
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integers are divided by the size of their negative range, so the lowest value
            // becomes -1. 8-bit samples are unsigned with silence at 128. The three 24-bit bytes
            // go into the top of an int so that shifting back by 8 extends the sign: 00 00 80
            // gives -8388608, hence -1.
            samples[i] = (format, bytesPer) switch
            {
                (3, 4) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 1) => (s[0] - 128) / 128f,
                (_, 2) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 3) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>
    /// Counts samples over all channels together; exactly the limit still passes.
    /// </summary>
    private static void CheckSampleCount(string name, long count)
    {
        if (count > ReadLimits.MaxSoundSamples)
        {
            throw new InvalidDataException($"sound '{name}': {count} samples is over the limit of {ReadLimits.MaxSoundSamples}");
        }
    }

    // NVorbis can spin on damaged pages, so the decoder reads through a stream that allows only a
    // few passes over the file, the samples are capped, and the whole decode has a deadline.
    private static AudioClip DecodeOgg(string name, byte[] bytes)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // A 1,000,000-byte file gets a budget of 4,065,536 bytes.
            using var stream = new BudgetStream(name, bytes, (4L * bytes.Length) + (1 << 16));
            using var reader = new NVorbis.VorbisReader(stream, true);
            var channels = reader.Channels;
            if (channels <= 0 || channels > 255 || reader.SampleRate <= 0)
            {
                throw new InvalidDataException($"sound '{name}': OGG header claims {channels} channels at {reader.SampleRate} Hz");
            }

            // The header's total only sets the starting capacity, held between 0 and at most
            // 16,777,216, so a false claim cannot reserve more; the list grows if the sound is
            // longer.
            var samples = new List<float>((int)Math.Clamp(reader.TotalSamples * channels, 0, Math.Min(1 << 24, ReadLimits.MaxSoundSamples)));
            // A multiple of the channel count, so a full read ends on a whole frame. The limit of
            // 255 channels keeps it to about a million floats.
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
                CheckSampleCount(name, samples.Count);
                // Tested only between reads; a read that does not return is left to the stream's
                // budget.
                if (clock.ElapsedMilliseconds > ReadLimits.DecodeDeadlineMs)
                {
                    throw new InvalidDataException($"sound '{name}': OGG decoding took over {ReadLimits.DecodeDeadlineMs} ms");
                }
            }

            return new AudioClip(name, samples.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // Other failures get the sound's name here and keep their cause as the inner
            // exception.
            throw new InvalidDataException($"sound '{name}': OGG data cannot be decoded: {e.Message}", e);
        }
    }

    /// <summary>A read-only memory stream that fails once more than its budget of bytes was read.</summary>
    private sealed class BudgetStream(string name, byte[] bytes, long budget) : MemoryStream(bytes, false)
    {
        /// <summary>
        /// Seeking back does not restore it, so repeated passes over the file add up.
        /// </summary>
        private long _left = budget;

        public override int Read(byte[] buffer, int offset, int count) => Count(base.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Count(base.Read(buffer));

        public override int ReadByte()
        {
            var b = base.ReadByte();
            // -1 marks the end of the stream and is not a byte count, so it is passed on as 0.
            Count(b < 0 ? 0 : 1);
            return b;
        }

        private int Count(int read)
        {
            // A read that returns nothing still costs 1, so a decoder that keeps asking at the end
            // of the file runs out too.
            _left -= Math.Max(read, 1);
            if (_left < 0)
            {
                throw new InvalidDataException($"sound '{name}': the OGG pages make the decoder read the file over and over");
            }

            return read;
        }
    }
}
