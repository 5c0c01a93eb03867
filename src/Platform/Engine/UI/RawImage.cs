namespace Platform.Engine.UI;

/// <summary>Draws a texture (or a part of it, <see cref="UVRect"/>) tinted with its colour.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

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

        var uv = UVRect;
        var src = new Rect(uv.X * tex.Width, (1 - uv.YMax) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        ctx.DrawTexture(tex, src, rect, color);
    }
}
