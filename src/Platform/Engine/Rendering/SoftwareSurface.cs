namespace Platform.Engine;

/// <summary>A CPU drawing target of the software backend: RGBA pixels (top row first) and an optional depth buffer.</summary>
internal sealed class SoftwareSurface
{
    public SoftwareSurface(int width, int height, bool depth)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Depth = depth ? new float[width * height] : null;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Normalised depth per pixel (1 = far); null without a depth buffer.</summary>
    public float[]? Depth { get; }
}
