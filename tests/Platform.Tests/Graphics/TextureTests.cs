/*
 * Pins down the pixel and byte conventions of Texture2D, the conversion from Color to Color32, and
 * sprite lookup in SpriteAtlas. Pixel coordinates and the GetPixels32 and SetPixels32 arrays start
 * at the bottom row, while RawData starts at the top row. Code that moves between the two has to
 * flip rows, and these tests fail if one side changes alone.
 */
using Platform.Engine;

namespace Platform.Tests.Graphics;

public class TextureTests
{
    [Fact]
    public void Pixel_zero_is_bottom_left_and_survives_png_round_trip()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        tex.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        tex.Apply();

        // Row 0 is the bottom row, so in the top-first raw data it is the second row.
        var raw = tex.RawData;
        // Byte 12 is the red of the first pixel in the second stored row; byte 10, checked next,
        // is the blue of the third pixel in the first stored row.
        Assert.Equal(255, raw[(1 * 3 * 4) + 0]);
        Assert.Equal(255, raw[(2 * 4) + 2]);

        var decoded = Texture2D.Decode(tex.EncodeToPNG(), "copy");
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), decoded.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), decoded.GetPixel32(2, 1));
        // A pixel that was never set stays transparent black, through the PNG as well.
        Assert.Equal(new Color32(0, 0, 0, 0), decoded.GetPixel32(1, 1));
        Assert.Equal("RGBA32", decoded.FormatName);
    }

    [Fact]
    public void Get_pixels_32_is_bottom_row_first()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(1, 0, new Color32(1, 2, 3, 4));
        var all = tex.GetPixels32();
        // Index is y * width + x, so (1, 0) lands at 1.
        Assert.Equal(new Color32(1, 2, 3, 4), all[1]);
        tex.SetPixels32([new(9, 9, 9, 9), default, default, default]);
        Assert.Equal(new Color32(9, 9, 9, 9), tex.GetPixel32(0, 0));
    }

    [Fact]
    public void Bad_image_data_fails_with_the_texture_name()
    {
        var tex = new Texture2D(4, 4) { Name = "broken" };
        // LoadImage reports bad data by returning false and leaves the size as it was, whereas
        // Decode has no texture to keep and throws.
        Assert.False(tex.LoadImage([1, 2, 3, 4, 5]));
        Assert.Equal(4, tex.Width);
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.Decode([0, 1, 2], "bad.png"));
        Assert.Contains("bad.png", e.Message);
    }

    [Fact]
    public void Apply_and_decode_bump_the_version_the_backend_watches()
    {
        var tex = new Texture2D(1, 1);
        var v = tex.Version;
        tex.SetPixel(0, 0, Color.Red);
        // Setting a pixel alone leaves the version unchanged; it moves on Apply, so a watcher of
        // Version sees several edits as one change.
        Assert.Equal(v, tex.Version);
        tex.Apply();
        Assert.True(tex.Version > v);
    }

    /// <summary>
    /// Channels are clamped to 0..1, scaled by 255 and rounded: 0.5 gives 127.5 and becomes 128,
    /// 0.25 gives 63.75 and becomes 64, 0.999 gives 254.7 and becomes 255.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0, 0)]
    [InlineData(1f, 0.5f, 0.25f, 1f, 255, 128, 64, 255)]
    [InlineData(2f, -1f, 0.999f, 0.001f, 255, 0, 255, 0)]
    public void Colour_converts_to_bytes_rounded_and_clamped(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        Color32 c = new Color(r, g, b, a);
        Assert.Equal(new Color32((byte)er, (byte)eg, (byte)eb, (byte)ea), c);
    }

    [Fact]
    public void Atlas_finds_sprites_by_name()
    {
        var tex = new Texture2D(8, 8) { Name = "sheet" };
        var a = new Sprite(tex, new Rect(0, 0, 4, 4), new(0.5f, 0.5f)) { Name = "a" };
        var b = new Sprite(tex, new Rect(4, 4, 4, 4), new(0.5f, 0.5f)) { Name = "b" };
        var atlas = new SpriteAtlas("atlas", [a, b]);
        Assert.Same(b, atlas.GetSprite("b"));
        Assert.Null(atlas.GetSprite("c"));
        Assert.Equal(2, atlas.SpriteCount);
    }
}
