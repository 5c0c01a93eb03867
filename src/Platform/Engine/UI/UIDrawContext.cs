namespace Platform.Engine.UI;

/// <summary>Draws in canvas units (y up) onto the backend's pixels (y down).</summary>
public sealed class UIDrawContext
{
    internal UIDrawContext(IRenderBackend backend, float scale, int screenHeight, System.Numerics.Vector2 offset = default)
    {
        Backend = backend;
        Scale = scale;
        ScreenHeight = screenHeight;
        Offset = offset;
    }

    public IRenderBackend Backend { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; internal set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Pixels added to every drawn rectangle (right and down).</summary>
    public System.Numerics.Vector2 Offset { get; private set; }

    // The renderer keeps one context per backend and sets it up for each layer.
    internal void Reset(float scale, int screenHeight, System.Numerics.Vector2 offset)
    {
        Scale = scale;
        ScreenHeight = screenHeight;
        Offset = offset;
    }

    public Rect ToScreen(Rect canvasRect) =>
        new((canvasRect.X * Scale) + Offset.X, ScreenHeight - (canvasRect.YMax * Scale) + Offset.Y, canvasRect.Width * Scale, canvasRect.Height * Scale);

    public void Fill(Rect canvasRect, Color color)
    {
        if (color.A > 0f)
        {
            Backend.FillRect(ToScreen(canvasRect), color);
        }
    }

    /// <summary>Draws a part of a texture; <paramref name="source"/> is in texture pixels from the top-left corner.</summary>
    public void DrawTexture(Texture2D texture, Rect source, Rect canvasRect, Color color)
    {
        if (color.A > 0f)
        {
            Backend.DrawTexture(texture, source, ToScreen(canvasRect), color);
        }
    }

    /// <summary>Draws a sprite's part of its texture; <paramref name="part"/> is a fraction of the sprite (from its bottom-left).</summary>
    public void DrawSprite(Sprite sprite, Rect part, Rect canvasRect, Color color)
    {
        var r = sprite.Rect;
        var tex = sprite.Texture;
        var x = r.X + (part.X * r.Width);
        var yBottom = r.Y + (part.Y * r.Height);
        var w = part.Width * r.Width;
        var h = part.Height * r.Height;
        DrawTexture(tex, new Rect(x, tex.Height - yBottom - h, w, h), canvasRect, color);
    }
}
