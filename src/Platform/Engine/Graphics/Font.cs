using System.Buffers.Binary;
using System.Text;
using SkiaSharp;

namespace Platform.Engine;

/// <summary>
/// A TrueType font. Glyphs are rasterised on first use, per pixel size, into a glyph atlas
/// texture, so only the characters the texts actually use are ever built (CJK included).
/// Font files may come from downloads, so they are read by Skia's FreeType, which checks every
/// table offset; a file it cannot read is rejected here with its name.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Name of the engine's built-in default font.</summary>
    public const string DefaultName = "Arial.ttf";

    private const string DefaultResource = "Platform.Engine.Fonts.Default.ttf";
    private const uint HheaTag = 0x68686561; // "hhea"
    private static readonly object BuiltinLock = new();
    private static readonly Dictionary<string, Font> Builtins = new(StringComparer.OrdinalIgnoreCase);
    private static readonly string[] BuiltinNameArray = [DefaultName];

    private readonly SKTypeface _typeface;
    private readonly Dictionary<int, FontAtlas> _atlases = [];
    private readonly Dictionary<long, short> _kerning = [];
    private readonly bool _hasKerning;
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;

    /// <summary>Reads a font from .ttf/.otf bytes (a .ttc collection uses its first face).</summary>
    public Font(byte[] data, string name = "")
    {
        Name = name;
        if (data.Length > ReadLimits.MaxFontBytes)
        {
            throw new InvalidDataException($"Font '{name}': {data.Length} bytes is over the limit of {ReadLimits.MaxFontBytes}.");
        }

        TtfData = data;
        using (var skData = SKData.CreateCopy(data))
        {
            _typeface = SKTypeface.FromData(skData, 0)
                ?? throw new InvalidDataException($"Font '{name}': the data is not a TrueType font.");
        }

        if (_typeface.GlyphCount <= 0 || _typeface.UnitsPerEm <= 0)
        {
            _typeface.Dispose();
            throw new InvalidDataException($"Font '{name}': the font has no glyphs.");
        }

        // Sizes are pixel heights from the highest ascender to the lowest descender (hhea), the
        // usual meaning of a font's pixel size in game engines.
        if (_typeface.TryGetTableData(HheaTag, out var hhea) && hhea.Length >= 10)
        {
            _ascent = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
            _descent = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
            _lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(8));
        }

        if (_ascent - _descent <= 0)
        {
            _ascent = _typeface.UnitsPerEm;
            _descent = 0;
            _lineGap = 0;
        }

        _hasKerning = _typeface.GetKerningPairAdjustments([0, 0]).Length > 0;
    }

    /// <summary>The engine's built-in default font ("Arial.ttf"; a CJK-capable face).</summary>
    public static Font Default => GetBuiltin(DefaultName)!;

    /// <summary>The font file as it was given.</summary>
    public byte[] TtfData { get; }

    /// <summary>Names of the built-in fonts.</summary>
    public static IReadOnlyList<string> BuiltinNames => BuiltinNameArray;

    /// <summary>A built-in font by file name; null when there is none of that name.</summary>
    public static Font? GetBuiltin(string name)
    {
        // Every text without a font of its own reaches here on every draw: a plain loop, no enumerator.
        var known = false;
        foreach (var builtin in BuiltinNameArray)
        {
            known |= string.Equals(builtin, name, StringComparison.OrdinalIgnoreCase);
        }

        if (!known)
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
    public bool HasCharacter(int codepoint)
    {
        lock (_atlases)
        {
            return _typeface.ContainsGlyph(codepoint);
        }
    }

    /// <summary>
    /// The characters of <paramref name="text"/> this font has no glyph for (white space and control
    /// characters aside), each once, as "U+0627 'ا'"; empty when it draws them all.
    /// </summary>
    public IReadOnlyList<string> MissingCharacters(string text)
    {
        List<string>? missing = null;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || HasCharacter(rune.Value))
            {
                continue;
            }

            var name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"U+{rune.Value:X4} '{rune}'");
            missing ??= [];
            if (!missing.Contains(name))
            {
                missing.Add(name);
            }
        }

        return missing ?? (IReadOnlyList<string>)[];
    }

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
    public float GetKerning(int first, int second, int pixelSize)
    {
        if (!_hasKerning)
        {
            return 0;
        }

        var key = ((long)first << 32) | (uint)second;
        lock (_atlases)
        {
            if (!_kerning.TryGetValue(key, out var units))
            {
                var pair = _typeface.GetKerningPairAdjustments([_typeface.GetGlyph(first), _typeface.GetGlyph(second)]);
                units = pair.Length > 0 ? (short)Math.Clamp(pair[0], short.MinValue, short.MaxValue) : (short)0;
                _kerning[key] = units;
            }

            return units * Scale(pixelSize);
        }
    }

    /// <summary>The glyph atlas of one pixel size (its texture grows and is rebuilt as needed).</summary>
    public FontAtlas GetAtlas(int pixelSize)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        lock (_atlases)
        {
            if (!_atlases.TryGetValue(pixelSize, out var atlas))
            {
                atlas = new FontAtlas(this, pixelSize);
                _atlases[pixelSize] = atlas;
            }

            return atlas;
        }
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

    internal float Scale(int pixelSize) => (float)pixelSize / (_ascent - _descent);

    internal SKTypeface Typeface => _typeface;

    /// <summary>Serialises Skia calls on this font: one font can be drawn from several hosts.</summary>
    internal object SyncRoot => _atlases;

    protected override void OnDestroyed()
    {
        lock (_atlases)
        {
            foreach (var atlas in _atlases.Values)
            {
                atlas.Dispose();
            }

            _atlases.Clear();
        }

        _typeface.Dispose();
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
/// <see cref="Generation"/> changes, so cached layouts know to rebuild. A glyph too large for the
/// atlas (or over <see cref="ReadLimits.MaxGlyphSide"/>) is logged once and draws blank.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    private const int MaxSize = 4096;
    private const int Padding = 1;
    private readonly Font _font;
    private readonly SKFont _skFont;
    private readonly Dictionary<int, GlyphInfo> _glyphs = [];
    private int _penX = Padding;
    private int _penY = Padding;
    private int _rowHeight;

    internal FontAtlas(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        // Unhinted outlines at the em size that gives the wanted pixel height.
        _skFont = new SKFont(font.Typeface, font.Scale(pixelSize) * font.Typeface.UnitsPerEm)
        {
            Hinting = SKFontHinting.None,
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            LinearMetrics = true,
        };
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
        lock (_font.SyncRoot)
        {
            if (_glyphs.TryGetValue(codepoint, out var glyph))
            {
                return glyph;
            }

            glyph = Rasterise(codepoint);
            _glyphs[codepoint] = glyph;
            return glyph;
        }
    }

    public void Dispose()
    {
        Texture.Destroy();
        _skFont.Dispose();
    }

    private GlyphInfo Rasterise(int codepoint)
    {
        var index = _font.Typeface.GetGlyph(codepoint);
        Span<ushort> ids = [index];
        Span<float> widths = [0f];
        _skFont.GetGlyphWidths(ids, widths, Span<SKRect>.Empty);
        var advance = float.IsFinite(widths[0]) ? widths[0] : 0f;
        if (codepoint is ' ' or '\t' or '\n' or '\r')
        {
            return new GlyphInfo(codepoint, default, 0, 0, advance);
        }

        using var path = _skFont.GetGlyphPath(index);
        if (path is null || path.IsEmpty)
        {
            return new GlyphInfo(codepoint, default, 0, 0, advance);
        }

        var bounds = path.Bounds;
        if (!float.IsFinite(bounds.Left) || !float.IsFinite(bounds.Top) || !float.IsFinite(bounds.Right) || !float.IsFinite(bounds.Bottom))
        {
            return Unfit(codepoint, advance, "has no finite outline");
        }

        var x0 = (int)Math.Floor(Math.Max(bounds.Left, -1e6f));
        var y0 = (int)Math.Floor(Math.Max(bounds.Top, -1e6f));
        var w = (long)Math.Ceiling(Math.Min(bounds.Right, 1e6f)) - x0;
        var h = (long)Math.Ceiling(Math.Min(bounds.Bottom, 1e6f)) - y0;
        if (w <= 0 || h <= 0)
        {
            return new GlyphInfo(codepoint, default, x0, y0, advance);
        }

        var limit = Math.Min(ReadLimits.MaxGlyphSide, MaxSize - (2 * Padding));
        if (w > limit || h > limit)
        {
            return Unfit(codepoint, advance, $"is {w}x{h} pixels, larger than the atlas allows ({limit})");
        }

        var (px, py) = Place((int)w, (int)h);
        using (var bitmap = new SKBitmap(new SKImageInfo((int)w, (int)h, SKColorType.Alpha8, SKAlphaType.Premul)))
        {
            bitmap.Erase(SKColors.Transparent);
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill })
            {
                canvas.Translate(-x0, -y0);
                canvas.DrawPath(path, paint);
            }

            var coverage = bitmap.GetPixelSpan();
            var rowBytes = bitmap.RowBytes;
            var pixels = Texture.RawData;
            var stride = Texture.Width * 4;
            for (var row = 0; row < h; row++)
            {
                var dst = ((py + row) * stride) + (px * 4);
                var src = row * rowBytes;
                for (var col = 0; col < w; col++)
                {
                    pixels[dst] = 255;
                    pixels[dst + 1] = 255;
                    pixels[dst + 2] = 255;
                    pixels[dst + 3] = coverage[src + col];
                    dst += 4;
                }
            }
        }

        Texture.Apply();
        return new GlyphInfo(codepoint, new Rect(px, py, w, h), x0, y0, advance);
    }

    private GlyphInfo Unfit(int codepoint, float advance, string why)
    {
        var message = $"Font '{_font.Name}': the glyph of U+{codepoint:X4} at {PixelSize} px {why}; it draws blank.";
        if (Engine.HasCurrent)
        {
            Engine.Current.Log.LogError(message);
        }
        return new GlyphInfo(codepoint, default, 0, 0, advance);
    }

    /// <summary>Finds room for a w x h glyph (top-left coordinates), growing or clearing the texture.</summary>
    private (int X, int Y) Place(int w, int h)
    {
        // Callers make sure the glyph fits an empty atlas of the largest size, so this ends.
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

            if (Texture.Height < MaxSize || Texture.Width < MaxSize)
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
