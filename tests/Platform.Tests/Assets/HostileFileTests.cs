/*
 * Feeds damaged images, fonts, sounds, bundles and templates to their readers and checks how each
 * is turned down. Most readers must throw InvalidDataException with the file's name in the
 * message; loading a bundle returns null and logs the error, and a behaviour with a blank type is
 * only left out and logged. Where a header claims a huge size, the test also measures the memory
 * allocated on its thread, so a reader that trusts the claim fails. The helpers at the end build
 * the broken files byte by byte, valid up to the field under test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Engine;
using Platform.Engine.Hosts;

namespace Platform.Tests.Assets;

/// <summary>Damaged or hostile files of every kind the readers see: each is refused with an error naming it, at once and without a large allocation.</summary>
public class HostileFileTests
{
    /// <summary>
    /// The claims aim at size arithmetic: 32 x 2^24 pixels at 4 bytes are 2^31 bytes, one more than
    /// an int holds, and 65535 x 32768 pixels fit an int until they are multiplied by 4.
    /// </summary>
    public static TheoryData<string, byte[]> Images => new()
    {
        { "six-byte JPEG header", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10] },
        { "BMP claiming 32 x 16.7 M pixels", Bmp(32, 1 << 24) },
        { "TGA claiming 65535 x 32768", Tga(65535, 32768) },
        { "PNG of width 0", PngHeader(0, 16) },
        { "PNG claiming 100000 x 100000", PngHeader(100_000, 100_000) },
        { "PNG cut after its header", PngHeader(16, 16) },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Bad_images_are_refused_naming_the_file(string what, byte[] data)
    {
        // The counter covers this thread only, so tests running in parallel do not disturb it, but
        // work a decoder moved to another thread would go unseen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.Decode(data, "textures/bad.png"));
        Assert.Contains("textures/bad.png", e.Message, StringComparison.Ordinal);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < (16 << 20), what + " allocated too much");
        // The same bytes through LoadImage give false rather than an exception.
        Assert.False(new Texture2D(1, 1).LoadImage(data));
    }

    /// <summary>
    /// The first is a TrueType header claiming 65535 tables, the second a "ttcf" collection
    /// claiming 0x7FFFFFFF fonts; both end after 12 bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x01, 0x00, 0x00, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 })]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0x00, 0x01, 0x00, 0x00, 0x7F, 0xFF, 0xFF, 0xFF })]
    public void Damaged_fonts_are_refused_naming_the_file(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => new Font(data, "fonts/bad.ttf"));
        Assert.Contains("fonts/bad.ttf", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_tables_of_a_real_font_never_crash_and_what_they_draw_stays_in_the_atlas()
    {
        // The undamaged font draws every one of these, so an empty result below comes from the damage.
        AssertDrawsInsideAtlas(Font.Default, mustDraw: true);

        // Overwrite each table's first bytes in turn: the reader must refuse or cope, never fault.
        var ttf = Font.Default.TtfData;
        // The table count is a big-endian 16-bit number at byte 4 of the font header.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (var t = 0; t < tables; t++)
        {
            // A fresh copy each round keeps the damage to one table at a time and leaves the
            // default font's own bytes alone.
            var copy = (byte[])ttf.Clone();
            // Table records start at byte 12, take 16 bytes each and hold the table's offset at
            // byte 8: for table 2 it is read at 12 + 32 + 8 = 52.
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(12 + (16 * t) + 8));
            // A table close to the end of the file may have fewer than 64 bytes left, and a longer
            // span would throw here in the test.
            copy.AsSpan(offset, Math.Min(64, copy.Length - offset)).Fill(0xFF);
            Font font;
            try
            {
                font = new Font(copy, "fonts/damaged.ttf");
            }
            catch (InvalidDataException)
            {
                // Refusing the font is a pass; any other exception escapes and fails the test.
                continue;
            }

            AssertDrawsInsideAtlas(font, mustDraw: false);
        }
    }

    /// <summary>
    /// Requests the characters first, then looks them up in the atlas of the same size, 24. With
    /// mustDraw each one needs a visible glyph; without it an empty glyph is accepted, but a drawn
    /// one must still lie within the texture.
    /// </summary>
    private static void AssertDrawsInsideAtlas(Font font, bool mustDraw)
    {
        const string text = "Aa中한";
        font.RequestCharactersInTexture(text, 24);
        // The width comes from damaged metrics too, so NaN, infinity and negative values are ruled
        // out.
        var width = font.MeasureLine("Hello 世界", 24);
        Assert.True(float.IsFinite(width) && width >= 0, "line width " + width);
        var atlas = font.GetAtlas(24);
        foreach (var rune in text.EnumerateRunes())
        {
            var g = atlas.GetGlyph(rune.Value);
            Assert.True(!mustDraw || !g.IsEmpty, $"no glyph for {rune}");
            Assert.True(g.IsEmpty || (g.AtlasRect.X >= 0 && g.AtlasRect.Y >= 0 && g.AtlasRect.XMax <= atlas.Texture.Width && g.AtlasRect.YMax <= atlas.Texture.Height), $"{rune} at {g.AtlasRect}");
        }
    }

    /// <summary>
    /// The chunk size 0xFFFFFFF0 becomes -16 if read as a signed int, which would move a reader
    /// backwards. The OGG files are read from disk when this list is built, so a missing one breaks
    /// the whole theory.
    /// </summary>
    public static TheoryData<string, byte[]> Sounds => new()
    {
        { "WAV chunk size near 4 GB", Wav(chunkSize: 0xFFFFFFF0, rate: 8000) },
        { "WAV sample rate 0", Wav(chunkSize: 16, rate: 0) },
        { "WAV claiming a negative sample rate", Wav(chunkSize: 16, rate: -5) },
        { "OGG with nothing after the capture pattern", "OggS\0\u0002\0\0\0\0"u8.ToArray() },
        { "OGG pages that make the decoder reread the file", File.ReadAllBytes(Regression("ogg/hang-rereads-pages.ogg")) },
        // Fuzzed from the game's own Chime.ogg; each kept the decoder spinning inside one read.
        { "OGG with its last page repeated", File.ReadAllBytes(Regression("ogg/hang-duplicate-last-page.ogg")) },
        { "OGG with its last page repeated twice", File.ReadAllBytes(Regression("ogg/hang-spins-in-read-samples.ogg")) },
        { "OGG with its setup page cut", File.ReadAllBytes(Regression("ogg/hang-cut-setup-page.ogg")) },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Bad_sounds_are_refused_naming_the_file(string what, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("sounds/bad.ogg", data));
        Assert.True(e.Message.Contains("sounds/bad.ogg", StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void A_zip_entry_claiming_a_gigabyte_is_refused_before_inflating()
    {
        using var host = new HeadlessHost();
        host.Engine.Log.Console = null;
        // Also hands the builder back after adding the asset, which lets Build follow in the same
        // expression.
        var bundle = new AssetBundleBuilder("ui/x.prefab.bytes").Also(b => b.AddAsset("x", TextAsset.TypeName, new byte[100])).Build();
        // Patch every central-directory entry's uncompressed size to 1 GB.
        var span = bundle.AsSpan();
        // 46 is the fixed length of a central-directory record, so the fields read and written
        // inside the loop stay within the span.
        for (var i = 0; i + 46 < span.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(span[i..]) == 0x02014b50)
            {
                // The uncompressed size sits 24 bytes into the record; the entry's real data stays
                // as small as it was.
                BinaryPrimitives.WriteUInt32LittleEndian(span[(i + 24)..], 1u << 30);
            }
        }

        var errors = new List<string>();
        // Subscribed before the load, since the reason for the refusal reaches the test only
        // through the log.
        host.Engine.Log.MessageReceivedThreaded += (text, _, _) => errors.Add(text);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromMemory(bundle, "bundles/ui/x.prefab.bytes"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < (64 << 20));
        Assert.Contains(errors, e => e.Contains("bundles/ui/x.prefab.bytes", StringComparison.Ordinal) && e.Contains("limit", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each value is valid JSON of the wrong kind, such as 1.5 for a whole number. The error must
    /// give the node's path from the root, so a nested one reads 'Root/Panel'.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Root", "children": [ { "name": "Panel", "layer": 1.5 } ] }""", "Root/Panel", "layer")]
    [InlineData("""{ "name": "Root", "active": "yes" }""", "Root", "active")]
    [InlineData("""{ "name": "Root", "children": { "name": "x" } }""", "Root", "children")]
    public void Template_type_errors_name_the_node_and_the_field(string json, string node, string field)
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<InvalidDataException>(() => NodeTemplates.LoadTemplate(System.Text.Encoding.UTF8.GetBytes(json), "ui/main.prefab", host.Engine));
        Assert.Contains("ui/main.prefab", e.Message, StringComparison.Ordinal);
        Assert.Contains($"'{node}'", e.Message, StringComparison.Ordinal);
        Assert.Contains($"'{field}'", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void A_behaviour_with_an_empty_type_is_left_out_naming_the_file_and_node(string type)
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        host.Engine.Log.MessageReceivedThreaded += (text, _, _) => errors.Add(text);
        var json = "{ \"name\": \"Root\", \"children\": [ { \"name\": \"Speaker\", \"behaviours\": [ { \"type\": \"" + type + "\" } ] } ] }";
        var root = NodeTemplates.LoadTemplate(System.Text.Encoding.UTF8.GetBytes(json), "scenes/demo.scene", host.Engine);
        // The load itself succeeds and the node is kept; only its behaviour is missing.
        Assert.Empty(root.Find("Speaker")!.Behaviours);
        Assert.Contains(errors, e => e.Contains("scenes/demo.scene", StringComparison.Ordinal) && e.Contains("'Root/Speaker'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_small_template_of_many_empty_nodes_is_refused()
    {
        using var host = new HeadlessHost();
        // One node over the limit. Each costs about three bytes of text, so a limit on file size
        // alone would not catch it.
        var json = "{\"children\":[" + string.Join(",", Enumerable.Repeat("{}", ReadLimits.MaxTemplateNodes + 1)) + "]}";
        var e = Assert.Throws<InvalidDataException>(() => NodeTemplates.LoadTemplate(System.Text.Encoding.UTF8.GetBytes(json), "ui/bomb.prefab", host.Engine));
        Assert.Contains("ui/bomb.prefab", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The regression files are looked up beside the test assembly, so they have to be copied to
    /// the output folder.
    /// </summary>
    internal static string Regression(string name) => Path.Combine(AppContext.BaseDirectory, "FuzzRegressions", name);

    private static byte[] Bmp(int width, int height)
    {
        // 14 bytes of file header, 40 of info header and 15 left for pixels, far short of what the
        // size fields claim.
        var b = new byte[69];
        "BM"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 32);
        return b;
    }

    private static byte[] Tga(int width, int height)
    {
        // An 18-byte header and 9 bytes of pixel data.
        var b = new byte[27];
        b[2] = 2; // uncompressed true colour
        // The cast keeps the low 16 bits: 65535 is stored as FF FF, which reads back as 65535 when
        // taken as unsigned.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(12), (short)width);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(14), (short)height);
        b[16] = 32;
        return b;
    }

    private static byte[] PngHeader(int width, int height)
    {
        // The 8-byte signature and one IHDR chunk: 4 bytes of length, 4 of type, 13 of data and 4
        // of checksum. Nothing follows, so even a sensible size has no pixels.
        var b = new byte[8 + 25];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // Bit depth 8 and colour type 6, which is RGBA.
        b[24] = 8;
        b[25] = 6;
        // The checksum covers the type and the data, 4 + 13 = 17 bytes. It is correct, so a
        // refusal comes from the size or the missing data and not from a bad checksum.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), Crc(b.AsSpan(12, 17)));
        return b;
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses: start with all bits set, shift each byte out lowest bit
    /// first, and invert at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var x in data)
        {
            crc ^= x;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>
    /// Puts a LIST chunk of the given size between the format and the samples, always followed by
    /// 32 zero bytes. With a size of 16 the other 16 zeros read as two empty chunks, so a reader
    /// still arrives at "data" and only the rate is wrong.
    /// </summary>
    private static byte[] Wav(uint chunkSize, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(100);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("LIST"u8);
        w.Write(chunkSize);
        w.Write(new byte[32]);
        w.Write("data"u8);
        w.Write(8);
        w.Write(new byte[8]);
        return ms.ToArray();
    }
}

internal static class BuilderExtensions
{
    /// <summary>
    /// Runs the action on the value and returns that same value, for calls in the middle of a
    /// chain.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
