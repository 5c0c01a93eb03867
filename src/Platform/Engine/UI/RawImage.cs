namespace Platform.Engine.UI;

/// <summary>Draws a texture (or a part of it, <see cref="UVRect"/>) tinted with its colour.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>
    /// Fill the rectangle with the texture keeping its shape, cropping the middle part that fits
    /// (instead of <see cref="UVRect"/>): worked out at each draw, so any window shape or resize keeps it.
    /// </summary>
    public bool Cover { get; set; }

    /// <summary>The part of the texture drawn, as fractions from its bottom-left corner.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    public void SetNativeSize()
    {
        if (Texture is { } t)
        {
            var r = Node.Rect;
            r.AnchorMax = r.AnchorMin;
            r.SizeDelta = new System.Numerics.Vector2(t.Width * UVRect.Width, t.Height * UVRect.Height);
        }
    }

    /// <summary>The part of a texW x texH picture that covers a w x h area without stretching it (fractions, centred).</summary>
    public static Rect CoverRect(float w, float h, float texW, float texH)
    {
        if (w <= 0 || h <= 0 || texW <= 0 || texH <= 0)
        {
            return new Rect(0, 0, 1, 1);
        }

        var area = w / h;
        var picture = texW / texH;
        if (area < picture)
        {
            var su = area / picture;
            return new Rect((1 - su) / 2, 0, su, 1);
        }

        var sv = picture / area;
        return new Rect(0, (1 - sv) / 2, 1, sv);
    }

    protected override void OnDraw(UIDrawContext ctx, Rect rect, Color color)
    {
        if (Texture is not Texture2D tex || tex.IsDestroyed)
        {
            if (Texture is null)
            {
                ctx.Fill(rect, color);
            }

            return;
        }

        var uv = Cover ? CoverRect(rect.Width, rect.Height, tex.Width, tex.Height) : UVRect;
        var src = new Rect(uv.X * tex.Width, (1 - uv.YMax) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        ctx.DrawTexture(tex, src, rect, color);
    }
}
