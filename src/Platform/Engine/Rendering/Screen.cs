namespace Platform.Engine;

/// <summary>The current engine's screen, for code that asks statically.</summary>
public static class Screen
{
    public static int Width => Engine.Current.Screen.Width;

    public static int Height => Engine.Current.Screen.Height;

    public static float Dpi => Engine.Current.Screen.Dpi;

    /// <summary>
    /// Reads a rectangle of the drawn frame, in screen pixels from the bottom-left corner; the
    /// host draws the frame first when it has not been drawn yet.
    /// </summary>
    public static Texture2D ReadPixels(Rect area)
    {
        var engine = Engine.Current;
        var backend = engine.Graphics ?? throw new InvalidOperationException("This host has no drawing backend to read pixels from.");
        FrameRenderer.EnsureDrawn(engine);
        var top = engine.Screen.Height - area.YMax;
        return backend.ReadPixels(new Rect(area.X, top, area.Width, area.Height));
    }

    /// <summary>
    /// Reads a rectangle (pixels from the bottom-left corner) of the active render target
    /// (<see cref="RenderTexture.Active"/>), or of the screen when none is active.
    /// </summary>
    public static Texture2D ReadActiveTarget(Rect area)
    {
        if (RenderTexture.Active is not { } target)
        {
            return ReadPixels(area);
        }

        var backend = Engine.Current.Graphics ?? throw new InvalidOperationException("This host has no drawing backend to read pixels from.");
        var top = target.Height - area.YMax;
        return backend.ReadPixels(new Rect(area.X, top, area.Width, area.Height), target);
    }
}
