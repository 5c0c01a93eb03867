using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// A part of a texture to draw: the pixel rectangle (from the texture's bottom-left corner), a
/// pivot as a fraction of that rectangle, and an optional border for sliced drawing
/// (left, bottom, right, top in pixels).
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, rect, pivot, pixelsPerUnit);

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Vector4 Border { get; }

    /// <summary>Size in pixels.</summary>
    public Vector2 Size => Rect.Size;
}
