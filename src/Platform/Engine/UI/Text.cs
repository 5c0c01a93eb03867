namespace Platform.Engine.UI;

/// <summary>
/// A text label: font (the built-in "Arial.ttf" when none is set), size in canvas units, colour,
/// alignment, wrapping and line spacing. Glyphs are rasterised at the size the text is drawn on
/// screen, so it stays sharp when the canvas scales.
/// </summary>
public sealed class Text : Graphic
{
    private Cache? _cache;

    protected override void OnCopied() => _cache = null;

    /// <summary>The text shown.</summary>
    public string Content { get; set; } = string.Empty;

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The font drawn with: <see cref="Font"/> or the built-in default.</summary>
    public Font EffectiveFont => Font is { IsDestroyed: false } f ? f : Platform.Engine.Font.Default;

    /// <summary>Width of the longest line without wrapping, in canvas units.</summary>
    public float PreferredWidth =>
        string.IsNullOrEmpty(Content) ? 0f : TextLayout.Build(EffectiveFont, Content, Math.Max(1, FontSize), float.PositiveInfinity, LineSpacing).Width;

    /// <summary>Height of all lines when wrapped to the current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            if (string.IsNullOrEmpty(Content))
            {
                return 0f;
            }

            var width = HorizontalOverflow == HorizontalWrapMode.Wrap && UILayout.GetCanvasRect(Node) is { } r ? r.Width : float.PositiveInfinity;
            return TextLayout.Build(EffectiveFont, Content, Math.Max(1, FontSize), width, LineSpacing).Height;
        }
    }

    /// <summary>The lines the text was broken into when last drawn.</summary>
    public IReadOnlyList<string> LastLines => _cache?.Lines ?? [];

    protected override void OnDraw(UIDrawContext ctx, Rect rect, Color color)
    {
        if (string.IsNullOrEmpty(Content))
        {
            return;
        }

        var font = EffectiveFont;
        var px = Math.Max(1, (int)MathF.Round(FontSize * ctx.Scale));
        var screen = ctx.ToScreen(rect);
        var key = new CacheKey(Content, font, px, MathF.Round(screen.Width), MathF.Round(screen.Height), Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing);
        var atlas = font.GetAtlas(_cache is not null && _cache.Key == key ? _cache.Px : px);
        if (_cache is null || _cache.Key != key || _cache.Generation != atlas.Generation)
        {
            var maxWidth = HorizontalOverflow == HorizontalWrapMode.Wrap ? screen.Width + 0.5f : float.PositiveInfinity;
            var layout = Fit(font, ref px, maxWidth);
            atlas = font.GetAtlas(px);
            var glyphs = layout.Place(font, px, screen.Width, screen.Height, Alignment, VerticalOverflow);
            _cache = new Cache(key, px, atlas.Generation, glyphs, [.. layout.Lines.Select(l => l.Text)]);

            // Placing may have grown or cleared the atlas; a cleared one needs the glyphs again.
            if (_cache.Generation != atlas.Generation)
            {
                glyphs = layout.Place(font, px, screen.Width, screen.Height, Alignment, VerticalOverflow);
                _cache = new Cache(key, px, atlas.Generation, glyphs, _cache.Lines);
            }
        }

        var ox = MathF.Round(screen.X);
        var oy = MathF.Round(screen.Y);
        foreach (var g in _cache.Glyphs)
        {
            var d = g.Dest;
            ctx.Backend.DrawTexture(atlas.Texture, g.AtlasRect, new Rect(ox + d.X, oy + d.Y, d.Width, d.Height), color);
        }
    }

    private readonly record struct CacheKey(string Text, Font Font, int Px, float W, float H, TextAnchor Align, HorizontalWrapMode Wrap, VerticalWrapMode Vertical, float Spacing);

    /// <summary>The pixel size the text was last drawn at: smaller than asked when a word had to shrink to fit.</summary>
    public int LastPixelSize => _cache?.Px ?? 0;

    // A word wider than the box is drawn smaller rather than split: the largest size (down to a
    // third of the asked one) at which every line fits.
    private TextLayout Fit(Font font, ref int px, float maxWidth)
    {
        var layout = TextLayout.Build(font, Content, px, maxWidth, LineSpacing);
        if (float.IsPositiveInfinity(maxWidth) || layout.Width <= maxWidth || px <= 1)
        {
            return layout;
        }

        var smallest = Math.Max(1, px / 3);
        var size = Math.Clamp((int)MathF.Floor(px * maxWidth / layout.Width), smallest, px - 1);
        while (true)
        {
            layout = TextLayout.Build(font, Content, size, maxWidth, LineSpacing);
            if (layout.Width <= maxWidth || size <= smallest)
            {
                px = size;
                return layout;
            }

            size--;
        }
    }

    private sealed record Cache(CacheKey Key, int Px, int Generation, List<PlacedGlyph> Glyphs, string[] Lines);
}
