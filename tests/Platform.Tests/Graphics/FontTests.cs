/*
 * Checks Font and its glyph atlases against the built-in face: script coverage, lookup by name,
 * atlas growth, line measurement, and loading from raw bytes. The pixel checks follow one path,
 * from GetGlyph to the glyph's AtlasRect and from there to the alpha bytes in the atlas texture's
 * RawData. Tests that count glyphs or force growth build their own Font from Font.Default.TtfData,
 * because the default instance is shared and glyphs requested elsewhere would change their
 * figures.
 */
using Platform.Engine;

namespace Platform.Tests.Graphics;

public class FontTests
{
    [Theory]
    [InlineData("A")]
    [InlineData("ß")]
    [InlineData("Ж")]
    [InlineData("あ")]
    [InlineData("ア")]
    [InlineData("한")]
    [InlineData("中")]
    [InlineData("體")]
    public void Builtin_font_covers_every_interface_language_script(string ch)
    {
        var font = Font.Default;
        var cp = char.ConvertToUtf32(ch, 0);
        Assert.True(font.HasCharacter(cp), $"no glyph for {ch}");
        var glyph = font.GetGlyph(cp, 32);
        Assert.False(glyph.IsEmpty);
        Assert.True(glyph.Advance > 8);

        // The glyph's pixels really are in the atlas.
        var atlas = font.GetAtlas(32).Texture;
        // RawData holds four bytes per pixel with alpha last, and AtlasRect's Y is used directly
        // as a row of it. In an atlas 256 wide, pixel (10, 2) has its alpha at ((2 * 256) + 10) *
        // 4 + 3 = 2091.
        var covered = 0;
        for (var y = (int)glyph.AtlasRect.Y; y < glyph.AtlasRect.YMax; y++)
        {
            for (var x = (int)glyph.AtlasRect.X; x < glyph.AtlasRect.XMax; x++)
            {
                covered += atlas.RawData[(((y * atlas.Width) + x) * 4) + 3] > 128 ? 1 : 0;
            }
        }

        Assert.True(covered > 10, $"only {covered} covered pixels for {ch}");
    }

    [Fact]
    public void Builtin_font_is_found_by_its_kept_name()
    {
        Assert.Same(Font.Default, Font.GetBuiltin("Arial.ttf"));
        Assert.Same(Font.Default, Font.GetBuiltin("ARIAL.TTF"));
        Assert.Null(Font.GetBuiltin("Missing.ttf"));
        Assert.Null(Font.GetBuiltin("Arial"));
        Assert.Equal("Arial.ttf", Font.Default.Name);
    }

    [Fact]
    public void Only_used_characters_are_rasterised()
    {
        var font = new Font(Font.Default.TtfData, "copy");
        font.RequestCharactersInTexture("你好 hello", 20);
        // The string has eight characters, but the second l reuses the glyph of the first.
        Assert.Equal(7, font.GetAtlas(20).GlyphCount); // 你 好 space h e l o
    }

    [Fact]
    public void Atlas_grows_and_keeps_earlier_glyphs()
    {
        var font = new Font(Font.Default.TtfData, "copy");
        // This reference is held across the growth below, so the atlas object must stay the same
        // while its texture gets larger.
        var atlas = font.GetAtlas(40);
        var first = font.GetGlyph('A', 40);
        var side = atlas.Texture.Width;
        for (var cp = 0x4E00; cp < 0x4E00 + 600; cp++)
        {
            font.GetGlyph(cp, 40);
        }

        Assert.True(atlas.Texture.Width * atlas.Texture.Height > side * side);
        // Growing must not count as a new generation: the rect taken for A before the growth still
        // has to be valid, pixels included.
        Assert.Equal(0, atlas.Generation);
        Assert.Equal(first, font.GetGlyph('A', 40));
        var covered = 0;
        for (var y = (int)first.AtlasRect.Y; y < first.AtlasRect.YMax; y++)
        {
            for (var x = (int)first.AtlasRect.X; x < first.AtlasRect.XMax; x++)
            {
                covered += atlas.Texture.RawData[(((y * atlas.Texture.Width) + x) * 4) + 3] > 128 ? 1 : 0;
            }
        }

        Assert.True(covered > 20, "the A glyph's pixels were lost when the atlas grew");
    }

    [Fact]
    public void Measure_line_grows_with_text_and_size()
    {
        var font = Font.Default;
        Assert.Equal(0f, font.MeasureLine(string.Empty, 20));
        Assert.True(font.MeasureLine("hello world", 20) > font.MeasureLine("hello", 20));
        // Twice the size should give about twice the width; 1.8 leaves room for rounded advances.
        Assert.True(font.MeasureLine("hello", 40) > 1.8f * font.MeasureLine("hello", 20));
    }

    [Fact]
    public void Garbage_is_not_a_font()
    {
        Assert.Throws<InvalidDataException>(() => new Font(new byte[64], "junk.ttf"));
    }

    [Fact]
    public void Collection_face_becomes_a_plain_font()
    {
        // Wrap the built-in face in a one-face collection and take it out again.
        var ttf = Font.Default.TtfData;
        // Layout: a 12-byte collection header, one 4-byte face offset, then the face itself at
        // byte 16.
        var ttc = new byte[12 + 4 + ttf.Length];
        "ttcf"u8.CopyTo(ttc);
        ttc[5] = 1; // version 1.0
        ttc[11] = 1; // one face
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 16);
        ttf.CopyTo(ttc, 16);
        // Table offsets inside a collection are from the start of the collection file.
        var numTables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (var i = 0; i < numTables; i++)
        {
            // Skips the 16 bytes in front of the face, its 12-byte header and i records of 16
            // bytes; the offset field sits 8 bytes into a record. For i = 1 that is byte 52.
            var at = 16 + 12 + (16 * i) + 8;
            var off = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(at));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(at), off + 16);
        }

        Assert.True(FontFile.IsCollection(ttc));
        var single = FontFile.ExtractFace(ttc);
        Assert.False(FontFile.IsCollection(single));
        // The constructor is given the whole collection, so it has to take the face out by itself.
        var font = new Font(ttc, "from-ttc");
        Assert.True(font.HasCharacter('中'));
        Assert.Equal(Font.Default.MeasureLine("中文", 30), font.MeasureLine("中文", 30));
    }
}
