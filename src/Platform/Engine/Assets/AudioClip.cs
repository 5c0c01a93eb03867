/*
 * Turns the bytes of a sound file into float samples, so users of a clip need not know the file
 * format. Decode picks a path by the leading bytes: WAV data is walked chunk by chunk and
 * converted here, while OGG data goes to NVorbis through a packet provider that shares a time
 * budget with the read loop. Both paths hold the sample total to ReadLimits.MaxSoundSamples and
 * end in the constructor, which insists on a positive channel count and rate.
 */
using System.Buffers.Binary;

namespace Platform.Engine;

/// <summary>A decoded sound: interleaved float samples in [-1, 1], channels and sample rate. Reads WAV (PCM 8/16/24/32-bit, float) and OGG Vorbis.</summary>
public sealed class AudioClip : EngineObject
{
    public const string TypeName = "AudioClip";

    /// <summary>
    /// Keeps the array it is given, not a copy, so a caller that goes on writing to it changes the
    /// clip.
    /// </summary>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        // SampleCount divides by the channels and Length by the rate, so neither may be zero.
        if (channels <= 0 || frequency <= 0)
        {
            throw new ArgumentException("A sound needs at least one channel and a positive sample rate.");
        }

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
    /// In seconds: 88200 stereo samples are 44100 per channel, which last 1 second at a rate of
    /// 44100.
    /// </summary>
    public float Length => (float)SampleCount / Frequency;

    /// <summary>Decodes WAV or OGG data; damaged data throws <see cref="InvalidDataException"/> naming the sound, as does a decode past its deadline.</summary>
    public static AudioClip Decode(string name, byte[] bytes, CancellationToken cancel = default)
    {
        // Bytes 4 to 7 hold the size the file claims for itself; it is not compared, since the
        // chunk walk goes by the real array length.
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return DecodeWav(name, bytes);
        }

        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            return DecodeOgg(name, bytes, cancel);
        }

        throw new InvalidDataException($"sound '{name}' is neither WAV nor OGG data");
    }

    private static AudioClip DecodeWav(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        // A chunk starts with a 4-byte id and a 4-byte size; fewer than 8 bytes left at the end
        // are ignored.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            // Sizes are unsigned 32-bit: compare in 64 bits so a huge size cannot wrap around.
            var claimed = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            // The clamp only alters a size that is beyond the file anyway, and that case is
            // replaced or refused just below.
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

            // A fmt chunk shorter than 16 bytes is passed over; if no other follows, channels
            // stays 0 and the check after the loop fails.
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
                // Only a view of the input; the conversion waits until after the loop because the
                // fmt values may still be unknown. A later data chunk replaces an earlier one.
                data = span.Slice(body, size);
                haveData = true;
            }

            // Chunks are padded to an even length, so a size of 5 moves on by 6. The clamp covers
            // a last chunk without its padding byte.
            pos = (int)Math.Min((long)body + size + (size & 1), span.Length);
        }

        // haveData tells an empty data chunk, which gives a clip without samples, from a missing
        // one.
        if (channels == 0 || !haveData)
        {
            throw new InvalidDataException($"sound '{name}': WAV data lacks its fmt or data chunk");
        }

        // The rate is read as a signed number, so a value of 2^31 or more arrives negative and is
        // refused here too.
        if (rate <= 0)
        {
            throw new InvalidDataException($"sound '{name}': WAV sample rate {rate} is not positive");
        }

        var bytesPer = bits / 8;
        if (!((format == 1 && bytesPer is 1 or 2 or 3 or 4) || (format == 3 && bytesPer == 4)))
        {
            throw new InvalidDataException($"sound '{name}': WAV format {format} with {bits} bits per sample is not supported");
        }

        var count = data.Length / bytesPer;
        // Drops an incomplete last frame, so that each channel has equally many samples: 7 stereo
        // samples become 6.
        count -= count % channels;
        // Checked before the array is allocated.
        CheckSampleCount(name, count);
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0; the wider ones
            // are signed. The 24-bit case puts its bytes at the top of an int and shifts back
            // down, which carries the sign: FF FF FF becomes -1, not 16777215.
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

    private static void CheckSampleCount(string name, long count)
    {
        if (count > ReadLimits.MaxSoundSamples)
        {
            throw new InvalidDataException($"sound '{name}': {count} samples is over the limit of {ReadLimits.MaxSoundSamples}");
        }
    }

    // The decoder is given only checked pages and headers (OggPackets, VorbisHeaders), through packets
    // that check the deadline as it reads them, so no input keeps it busy past the deadline.
    private static AudioClip DecodeOgg(string name, byte[] bytes, CancellationToken cancel)
    {
        // One budget spans the packet reads and the loop below, so header parsing counts towards
        // the deadline as well.
        var budget = new DecodeBudget(name, ReadLimits.DecodeDeadlineMs, cancel);
        try
        {
            var ogg = OggPackets.Read(name, bytes);
            using var decoder = new NVorbis.StreamDecoder(new VorbisPacketProvider(name, ogg, budget));
            var channels = decoder.Channels;
            var cap = ReadLimits.MaxSoundSamples;
            // Only a first guess at the list's capacity, held to 2^24 floats (64 MB) so that a
            // false position in the file cannot reserve more; the list grows if the sound is
            // longer.
            var expected = ogg.LastGranule > 0 ? Math.Min(ogg.LastGranule * channels, cap) : 0;
            var samples = new List<float>((int)Math.Min(expected, 1 << 24));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = decoder.Read(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
                // Checked after each block, so the list passes the limit by no more than one
                // buffer before the decode stops.
                CheckSampleCount(name, samples.Count);
                budget.Check();
            }

            // The last granule position is where the sound ends; the decoder is not told it.
            if (ogg.LastGranule >= 0 && ogg.LastGranule * channels < samples.Count)
            {
                // With a last position of 1000 in stereo and 2048 decoded samples, 2000 are kept
                // and 48 removed. A negative position means no trimming.
                samples.RemoveRange((int)(ogg.LastGranule * channels), samples.Count - (int)(ogg.LastGranule * channels));
            }

            return new AudioClip(name, samples.ToArray(), channels, decoder.SampleRate);
        }
        catch (OutOfMemoryException e)
        {
            throw new InvalidDataException($"sound '{name}': OGG data needs more memory than there is", e);
        }
        catch (Exception e) when (e is not InvalidDataException and not OperationCanceledException)
        {
            throw new InvalidDataException($"sound '{name}': OGG data cannot be decoded: {e.Message}", e);
        }
    }
}
