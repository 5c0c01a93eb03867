namespace Platform.Engine;

/// <summary>The drawing surface's size in pixels (the window's framebuffer or the headless buffer).</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public float Dpi { get; set; } = 96f;
}
