namespace Platform.Engine;

/// <summary>Scene-wide lighting settings.</summary>
public static class RenderSettings
{
    /// <summary>Light every lit surface gets besides the directional light.</summary>
    public static Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
}
