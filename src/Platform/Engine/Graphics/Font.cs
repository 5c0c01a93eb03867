using System.Reflection;
using StbTrueTypeSharp;

namespace Platform.Engine;

/// <summary>
/// A TrueType font. Glyphs are rasterised on first use, per pixel size, into a glyph atlas
/// texture, so only the characters the texts actually use are ever built (CJK included).
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Name of the engine's built-in default font.</summary>
    public const string DefaultName = "Arial.ttf";

    private const string DefaultResource = "Platform.Engine.Fonts.Default.ttf";
    private static readonly object BuiltinLock = new();
    private static readonly Dictionary<string, Font> Builtins = new(StringComparer.OrdinalIgnoreCase);

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, FontAtlas> _atlases = [];
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;

    /// <summary>Reads a font from .ttf/.otf bytes (a .ttc collection uses its first face).</summary>
    public Font(byte[] data, string name = "")
    {
        Name = name;
        TtfData = FontFile.ExtractFace(data);
        StbTrueType.stbtt_fontinfo? info = null;
        try
        {
            info = StbTrueType.CreateFont(TtfData, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            info = null;
        }

        _info = info ?? throw new InvalidDataException($"Font '{name}': the data is not a TrueType font.");
        unsafe
        {
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
            _ascent = a;
            _descent = d;
            _lineGap = g;
        }
    }

    /// <summary>The engine's built-in default font ("Arial.ttf"; a CJK-capable face).</summary>
    public static Font Default => GetBuiltin(DefaultName)!;

    /// <summary>The single-face font file (what a GPU font loader is given).</summary>
    public byte[] TtfData { get; }

    /// <summary>Names of the built-in fonts.</summary>
    public static IReadOnlyList<string> BuiltinNames { get; } = [DefaultName];

    /// <summary>A built-in font by file name; null when there is none of that name.</summary>
    public static Font? GetBuiltin(string name)
    {
        if (!BuiltinNames.Contains(name, StringComparer.OrdinalIgnoreCase))
        {
            return null;
        }

        lock (BuiltinLock)
        {
            if (!Builtins.TryGetValue(name, out var font) || font.IsDestroyed)
            {
                using var stream = typeof(Font).Assembly.GetManifestResourceStream(DefaultResource)
                    ?? throw new InvalidOperationException($"The built-in font resource {DefaultResource} is missing from {typeof(Font).Assembly.GetName().Name}.");
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                font = new Font(copy.ToArray(), DefaultName);
                Builtins[name] = font;
            }

            return font;
        }
    }

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>Distance from the baseline to the top of the tallest glyphs, in pixels.</summary>
    public float GetAscent(int pixelSize) => _ascent * Scale(pixelSize);

    /// <summary>Distance from the baseline to the bottom of the lowest glyphs (positive), in pixels.</summary>
    public float GetDescent(int pixelSize) => -_descent * Scale(pixelSize);

    /// <summary>Baseline-to-baseline distance, in pixels.</summary>
    public float GetLineHeight(int pixelSize) => (_ascent - _descent + _lineGap) * Scale(pixelSize);

    /// <summary>Rasterises the characters of a text at a size ahead of drawing.</summary>
    public void RequestCharactersInTexture(string text, int pixelSize)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            GetGlyph(rune.Value, pixelSize);
        }
    }

    /// <summary>The glyph of a character at a pixel size, rasterised on first use.</summary>
    public GlyphInfo GetGlyph(int codepoint, int pixelSize) => GetAtlas(pixelSize).GetGlyph(codepoint);

    /// <summary>Kerning between two characters, in pixels.</summary>
    public float GetKerning(int first, int second, int pixelSize) =>
        StbTrueType.stbtt_GetCodepointKernAdvance(_info, first, second) * Scale(pixelSize);

    /// <summary>The glyph atlas of one pixel size (its texture grows and is rebuilt as needed).</summary>
    public FontAtlas GetAtlas(int pixelSize)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new FontAtlas(this, pixelSize);
            _atlases[pixelSize] = atlas;
        }

        return atlas;
    }

    /// <summary>Width of one line of text, in pixels (no wrapping).</summary>
    public float MeasureLine(string text, int pixelSize)
    {
        float width = 0;
        var prev = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (prev >= 0)
            {
                width += GetKerning(prev, rune.Value, pixelSize);
            }

            width += GetGlyph(rune.Value, pixelSize).Advance;
            prev = rune.Value;
        }

        return width;
    }

    internal float Scale(int pixelSize) => StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelSize);

    internal StbTrueType.stbtt_fontinfo Info => _info;

    protected override void OnDestroyed()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Texture.Destroy();
        }

        _atlases.Clear();
        _info.Dispose();
    }
}

/// <summary>One character's glyph in a font atlas: its pixels, where they sit, and the pen advance.</summary>
/// <param name="Codepoint">The character.</param>
/// <param name="AtlasRect">The glyph's pixels in the atlas texture, from its top-left corner (y down).</param>
/// <param name="OffsetX">From the pen position to the bitmap's left edge.</param>
/// <param name="OffsetY">From the baseline to the bitmap's top edge, y down (negative above the baseline).</param>
/// <param name="Advance">How far the pen moves after this glyph.</param>
public readonly record struct GlyphInfo(int Codepoint, Rect AtlasRect, float OffsetX, float OffsetY, float Advance)
{
    public bool IsEmpty => AtlasRect.Width <= 0 || AtlasRect.Height <= 0;
}

/// <summary>
/// The glyphs of one font at one pixel size, packed in rows into a texture (white, coverage in
/// alpha). When the texture is full it grows; past the largest size it is cleared and
/// <see cref="Generation"/> changes, so cached layouts know to rebuild.
/// </summary>
public sealed class FontAtlas
{
    private const int MaxSize = 4096;
    private const int Padding = 1;
    private readonly Font _font;
    private readonly Dictionary<int, GlyphInfo> _glyphs = [];
    private int _penX = Padding;
    private int _penY = Padding;
    private int _rowHeight;

    internal FontAtlas(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        var side = pixelSize <= 24 ? 256 : 512;
        Texture = new Texture2D(side, side) { Name = $"{font.Name}@{pixelSize}", FilterMode = FilterMode.Bilinear };
    }

    public int PixelSize { get; }

    public Texture2D Texture { get; }

    /// <summary>Changes when glyphs were dropped; glyph rectangles from before are invalid.</summary>
    public int Generation { get; private set; }

    public int GlyphCount => _glyphs.Count;

    public GlyphInfo GetGlyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph))
        {
            return glyph;
        }

        glyph = Rasterise(codepoint);
        _glyphs[codepoint] = glyph;
        return glyph;
    }

    private unsafe GlyphInfo Rasterise(int codepoint)
    {
        var info = _font.Info;
        var scale = _font.Scale(PixelSize);
        var index = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(info, index, &advance, &bearing);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, index, scale, scale, &x0, &y0, &x1, &y1);
        var w = x1 - x0;
        var h = y1 - y0;
        if (codepoint is ' ' or '\t' or '\n' or '\r' || w <= 0 || h <= 0)
        {
            return new GlyphInfo(codepoint, default, x0, y0, advance * scale);
        }

        var (px, py) = Place(w, h);
        var bitmap = new byte[w * h];
        fixed (byte* b = bitmap)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(info, b, w, h, w, scale, scale, index);
        }

        var pixels = Texture.RawData;
        var stride = Texture.Width * 4;
        for (var row = 0; row < h; row++)
        {
            var dst = ((py + row) * stride) + (px * 4);
            for (var col = 0; col < w; col++)
            {
                pixels[dst] = 255;
                pixels[dst + 1] = 255;
                pixels[dst + 2] = 255;
                pixels[dst + 3] = bitmap[(row * w) + col];
                dst += 4;
            }
        }

        Texture.Apply();
        return new GlyphInfo(codepoint, new Rect(px, py, w, h), x0, y0, advance * scale);
    }

    /// <summary>Finds room for a w x h glyph (top-left coordinates), growing or clearing the texture.</summary>
    private (int X, int Y) Place(int w, int h)
    {
        while (true)
        {
            if (_penX + w + Padding > Texture.Width)
            {
                _penX = Padding;
                _penY += _rowHeight + Padding;
                _rowHeight = 0;
            }

            if (_penY + h + Padding <= Texture.Height && w + (2 * Padding) <= Texture.Width)
            {
                var spot = (_penX, _penY);
                _penX += w + Padding;
                _rowHeight = Math.Max(_rowHeight, h);
                return spot;
            }

            if (Texture.Height < MaxSize)
            {
                Grow();
            }
            else
            {
                Clear();
            }
        }
    }

    /// <summary>Doubles the texture, keeping the packed glyphs where they are.</summary>
    private void Grow()
    {
        var oldW = Texture.Width;
        var oldH = Texture.Height;
        var old = Texture.RawData.ToArray();
        var newW = oldW < oldH ? oldW * 2 : oldW;
        var newH = oldW < oldH ? oldH : oldH * 2;
        Texture.Reinitialize(newW, newH);
        var dst = Texture.RawData;
        for (var row = 0; row < oldH; row++)
        {
            old.AsSpan(row * oldW * 4, oldW * 4).CopyTo(dst[(row * newW * 4)..]);
        }

        if (newW != oldW)
        {
            // Rows can now run wider; start a fresh row below the packed ones.
            _penX = Padding;
            _penY += _rowHeight + Padding;
            _rowHeight = 0;
        }
    }

    private void Clear()
    {
        _glyphs.Clear();
        Texture.RawData.Clear();
        Texture.Apply();
        _penX = Padding;
        _penY = Padding;
        _rowHeight = 0;
        Generation++;
    }
}
