/*
 * Checks that a real Ogg Vorbis sound decodes to the expected tone, and that damaged variants of
 * it are either decoded within bounds or refused with a reason. The sound's bytes are loaded once
 * and shared by the tests, so the nested helper edits copies. It then recomputes the page
 * checksums, which lets the damage get past the page check to the header and audio code behind it.
 * Allocation is measured per thread, so a decode and the two readings around it have to stay on
 * one thread.
 */
using System.Buffers.Binary;
using Platform.Engine;

namespace Platform.Tests.Assets;

public class OggDecodeTests
{
    private static readonly byte[] Chime = File.ReadAllBytes(ContentFile("Sounds/Chime.ogg"));

    /// <summary>
    /// Climbs from the test output folder until a parent holds GameHost.slnx, then builds the path
    /// under its content folder, so the tests don't depend on the working directory.
    /// </summary>
    private static string ContentFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameHost.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "content", relative);
    }

    [Fact]
    public void A_real_vorbis_file_decodes_to_its_tone()
    {
        // content/Sounds/Chime.ogg: 0.5 s of an 880 Hz sine at half volume, stereo, 22050 Hz, fading out.
        var clip = AudioClip.Decode("Chime.ogg", Chime);

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // 0.5 s at 22050 Hz is 11025, so SampleCount counts per channel; Samples interleaves the
        // two channels, which is why the left one is read at i * 2.
        Assert.Equal(11025, clip.SampleCount);

        // Left channel of the first 0.1 s (before the fade): about half volume, about 880 crossings a second.
        var left = Enumerable.Range(0, 2205).Select(i => clip.Samples[i * 2]).ToArray();
        Assert.InRange(left.Max(), 0.4f, 0.6f);
        // Counts steps from below zero to zero or above, one per cycle: 880 Hz over 0.1 s gives
        // about 88, and the range allows four either way.
        var rising = Enumerable.Range(1, left.Length - 1).Count(i => left[i - 1] < 0 && left[i] >= 0);
        Assert.InRange(rising, 84, 92);
        Assert.True(clip.Samples[^2] is > -0.05f and < 0.05f, "the tone should have faded out at the end");
    }

    /// <summary>
    /// Each case is a function, so the bytes are built when the test calls it. The vendor length is
    /// a little-endian number just after the 7-byte packet signature: F0 FF FF 7F reads as
    /// 0x7FFFFFF0, just under 2 GB.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> SoundsWithValidPages => new()
    {
        // The audio page twice, renumbered: more samples than the last granule position says, which
        // sent the decoder's end trimming negative and its read loop round for ever.
        { "the audio page repeated", () => OggFile.RepeatLastPage(Chime) },
        // A vendor string of 2 GB in the comment header: the decoder allocated it before reading it.
        { "a comment header claiming a 2 GB vendor string", () => OggFile.Patch(Chime, OggFile.Find(Chime, "\u0003vorbis") + 7, [0xF0, 0xFF, 0xFF, 0x7F]) },
    };

    [Theory]
    [MemberData(nameof(SoundsWithValidPages))]
    public async Task Damaged_sounds_with_valid_pages_decode_at_once_without_a_large_allocation(string what, Func<byte[]> make)
    {
        var data = make();
        // Runs as a task so that the wait below can time out even if the decode never returns.
        // Both allocation readings are inside it because the counter covers only the calling
        // thread.
        var decode = Task.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clip = AudioClip.Decode("sounds/damaged.ogg", data);
            return (clip, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        // A guard against a decoder that never returns, not a speed target.
        var (clip, allocated) = await decode.WaitAsync(TimeSpan.FromSeconds(60));
        // The repeated page must add nothing: the length still follows the last granule position.
        Assert.Equal(11025, clip.SampleCount);
        Assert.True(allocated < (16 << 20), $"{what}: allocated {allocated} bytes");
    }

    /// <summary>
    /// Offsets count from the packet type byte. In the identification header byte 11 is the channel
    /// count and byte 28 holds two block size exponents, the short one in the low half: 0x68 gives
    /// 256 and 64, out of order, and 0x55 gives 32 twice. In the codebook, 1, 0 is the dimension
    /// count and FF FF FF the 16,777,215 entries. The checksum case skips the helper, so its
    /// flipped bit stays detectable.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> RefusedHeaders => new()
    {
        { "block sizes out of order", () => OggFile.Patch(Chime, OggFile.Find(Chime, "\u0001vorbis") + 28, [0x68]), "block sizes" },
        { "block sizes below 64", () => OggFile.Patch(Chime, OggFile.Find(Chime, "\u0001vorbis") + 28, [0x55]), "block sizes" },
        { "no channels", () => OggFile.Patch(Chime, OggFile.Find(Chime, "\u0001vorbis") + 11, [0]), "0 channels" },
        { "a codebook of 16 M entries", () => OggFile.Patch(Chime, OggFile.Find(Chime, "BCV") + 3, [1, 0, 0xFF, 0xFF, 0xFF]), "over the limit" },
        { "a checksum that does not match", () => { var d = (byte[])Chime.Clone(); d[^10] ^= 1; return d; }, "checksum" },
    };

    [Theory]
    [MemberData(nameof(RefusedHeaders))]
    public void Damaged_headers_are_refused_before_decoding(string what, Func<byte[]> make, string reason)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The damaged copy is built inside the measured span, so the 4 MB bound below covers it as
        // well as the decode.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("sounds/bad.ogg", make()));
        Assert.Contains("sounds/bad.ogg", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < (4 << 20), what + " allocated too much");
    }

    [Fact]
    public void A_cancelled_decode_stops()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => AudioClip.Decode("sounds/chime.ogg", Chime, cancel.Token));
    }

    /// <summary>Edits of an Ogg file that keep its pages valid (checksums recomputed).</summary>
    internal static class OggFile
    {
        public static int Find(byte[] data, string latin1)
        {
            var at = data.AsSpan().IndexOf(System.Text.Encoding.Latin1.GetBytes(latin1));
            Assert.True(at >= 0, latin1 + " not found");
            return at;
        }

        /// <summary>
        /// Overwrites without changing the length, so page boundaries stay put as long as the edit
        /// avoids the page headers.
        /// </summary>
        public static byte[] Patch(byte[] data, int at, byte[] bytes)
        {
            var copy = (byte[])data.Clone();
            bytes.CopyTo(copy, at);
            return FixChecksums(copy);
        }

        public static byte[] RepeatLastPage(byte[] data)
        {
            var pages = Pages(data);
            var (at, size) = pages[^1];
            var first = data.AsSpan(at, size).ToArray();
            var second = (byte[])first.Clone();
            // Clears the end-of-stream flag (bit 0x04) on the first copy; otherwise the stream
            // would end there and the second copy would be surplus.
            first[5] &= 0xFB;
            // Gives the second copy the next page sequence number. Its granule position stays the
            // same, which is what makes the samples outnumber it.
            BinaryPrimitives.WriteUInt32LittleEndian(second.AsSpan(18), BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(18)) + 1);
            return FixChecksums([.. data.AsSpan(0, at), .. first, .. second]);
        }

        /// <summary>
        /// Walks the pages from byte 0 by their own sizes: a 27-byte header whose last byte counts
        /// the segments, one length byte per segment, then the data. Segments of 255 and 10 make 27
        /// + 2 + 265 = 294 bytes. Needs whole pages with nothing between them.
        /// </summary>
        private static List<(int At, int Size)> Pages(byte[] data)
        {
            var pages = new List<(int, int)>();
            for (var pos = 0; pos < data.Length;)
            {
                int segments = data[pos + 26];
                var size = 27 + segments;
                for (var i = 0; i < segments; i++)
                {
                    size += data[pos + 27 + i];
                }

                pages.Add((pos, size));
                pos += size;
            }

            return pages;
        }

        private static byte[] FixChecksums(byte[] data)
        {
            foreach (var (at, size) in Pages(data))
            {
                var page = data.AsSpan(at, size);
                // The checksum is defined over the page with its own field zeroed, so this must
                // come before the loop.
                BinaryPrimitives.WriteUInt32LittleEndian(page[22..], 0);
                uint crc = 0;
                foreach (var b in page)
                {
                    crc = (crc << 8) ^ Table[b ^ (crc >> 24)];
                }

                BinaryPrimitives.WriteUInt32LittleEndian(page[22..], crc);
            }

            return data;
        }

        /// <summary>
        /// CRC table for polynomial 0x04C11DB7, highest bit first. Entry 1 shifts seven times to
        /// 0x80000000, and the eighth shift drops that bit and leaves 0x04C11DB7.
        /// </summary>
        private static readonly uint[] Table = Enumerable.Range(0, 256).Select(i =>
        {
            var r = (uint)i << 24;
            for (var j = 0; j < 8; j++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            return r;
        }).ToArray();
    }
}
