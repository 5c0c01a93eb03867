namespace Platform.Engine;

/// <summary>
/// What the engine needs of a drawing backend. Coordinates are framebuffer pixels with the origin
/// at the top-left corner (y down); texture source rectangles are texture pixels from the
/// texture's top-left corner. Colours are straight (not premultiplied) alpha, blended "over".
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Framebuffer width in pixels.</summary>
    int Width { get; }

    int Height { get; }

    void BeginFrame(Color clear);

    void FillRect(Rect dest, Color color);

    void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint);

    /// <summary>Limits drawing to a rectangle until <see cref="PopClip"/> (nested clips intersect).</summary>
    void PushClip(Rect area);

    void PopClip();

    void EndFrame();

    /// <summary>Reads a rectangle (top-left origin) of what has been drawn this frame.</summary>
    Texture2D ReadPixels(Rect area);
}
