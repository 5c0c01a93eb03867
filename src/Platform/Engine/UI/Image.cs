using System.Numerics;

namespace Platform.Engine.UI;

public enum ImageType
{
    Simple = 0,

    /// <summary>Nine parts: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced = 1,

    /// <summary>Drawn as <see cref="Simple"/>.</summary>
    Tiled = 2,

    /// <summary>Only <see cref="Image.FillAmount"/> of the image is drawn (horizontal or vertical fill).</summary>
    Filled = 3,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>Draws a sprite (or a plain rectangle without one) tinted with its colour.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sprite pixels per canvas unit for the border of sliced images.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s)
        {
            var r = Node.Rect;
            r.AnchorMax = r.AnchorMin;
            r.SizeDelta = s.Size;
        }
    }

    protected override void OnDraw(UIDrawContext ctx, Rect rect, Color color)
    {
        var full = new Rect(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Filled:
                DrawFilled(ctx, rect, color);
                return;
            case ImageType.Sliced when Sprite is { } s && s.Border != Vector4.Zero:
                DrawSliced(ctx, s, rect, color);
                return;
        }

        if (Sprite is null)
        {
            ctx.Fill(rect, color);
            return;
        }

        if (PreserveAspect && Sprite.Size.X > 0 && Sprite.Size.Y > 0)
        {
            rect = FitAspect(rect, Sprite.Size.X / Sprite.Size.Y);
        }

        ctx.DrawSprite(Sprite, full, rect, color);
    }

    private void DrawFilled(UIDrawContext ctx, Rect rect, Color color)
    {
        var f = FillAmount;
        if (f <= 0f)
        {
            return;
        }

        Rect part;
        if (FillMethod == FillMethod.Horizontal)
        {
            part = FillOrigin == 1 ? new Rect(1 - f, 0, f, 1) : new Rect(0, 0, f, 1);
        }
        else
        {
            part = FillOrigin == 1 ? new Rect(0, 1 - f, 1, f) : new Rect(0, 0, 1, f);
        }

        var dest = new Rect(rect.X + (part.X * rect.Width), rect.Y + (part.Y * rect.Height), part.Width * rect.Width, part.Height * rect.Height);
        if (Sprite is null)
        {
            ctx.Fill(dest, color);
        }
        else
        {
            ctx.DrawSprite(Sprite, part, dest, color);
        }
    }

    private void DrawSliced(UIDrawContext ctx, Sprite s, Rect rect, Color color)
    {
        // Border: left, bottom, right, top in sprite pixels.
        var b = s.Border;
        var m = PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f;
        float[] xs = [0, b.X / s.Size.X, 1 - (b.Z / s.Size.X), 1];
        float[] ys = [0, b.Y / s.Size.Y, 1 - (b.W / s.Size.Y), 1];
        var left = Math.Min(b.X / m, rect.Width / 2);
        var right = Math.Min(b.Z / m, rect.Width / 2);
        var bottom = Math.Min(b.Y / m, rect.Height / 2);
        var top = Math.Min(b.W / m, rect.Height / 2);
        float[] dx = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        float[] dy = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var dest = Rect.MinMax(dx[i], dy[j], dx[i + 1], dy[j + 1]);
                var part = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                if (dest.Width > 0 && dest.Height > 0 && part.Width > 0 && part.Height > 0)
                {
                    ctx.DrawSprite(s, part, dest, color);
                }
            }
        }
    }

    internal static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - w) / 2), rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - h) / 2), rect.Width, h);
    }
}
