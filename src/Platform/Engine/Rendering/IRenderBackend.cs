namespace Platform.Engine;

/// <summary>
/// What the engine needs of a drawing backend. Coordinates are target pixels with the origin
/// at the top-left corner (y down); texture source rectangles are texture pixels from the
/// texture's top-left corner. Colours are straight (not premultiplied) alpha, blended "over".
/// Drawing goes to the current target: the screen, or a render texture set with <see cref="SetTarget"/>.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Screen width in pixels.</summary>
    int Width { get; }

    int Height { get; }

    void BeginFrame(Color clear);

    void FillRect(Rect dest, Color color);

    void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint);

    /// <summary>Limits drawing to a rectangle until <see cref="PopClip"/> (nested clips intersect).</summary>
    void PushClip(Rect area);

    void PopClip();

    void EndFrame();

    /// <summary>Reads a rectangle (top-left origin) of what has been drawn into a render texture, or into the screen this frame.</summary>
    Texture2D ReadPixels(Rect area, RenderTexture? source = null);

    /// <summary>Makes the storage of a render texture; throws naming it when that is impossible.</summary>
    void CreateTarget(RenderTexture target);

    void ReleaseTarget(RenderTexture target);

    /// <summary>Directs drawing to a render texture (created already), or back to the screen with null; the viewport becomes the whole target.</summary>
    void SetTarget(RenderTexture? target);

    /// <summary>Limits the following clears and mesh draws to a rectangle of the current target (pixels, top-left origin).</summary>
    void SetViewport(Rect pixels);

    /// <summary>Clears the viewport's colour (when given) and depth (when asked and the target has a depth buffer).</summary>
    void Clear(Color? color, bool depth);

    /// <summary>Draws a sub-mesh with a material into the viewport, depth-tested when <paramref name="depthTest"/> and the target has a depth buffer.</summary>
    void DrawMesh(in MeshDrawCall call, bool depthTest);

    /// <summary>Whether this backend draws the shader as written (false: it falls back to unlit texture).</summary>
    bool SupportsShader(Shader shader);
}
