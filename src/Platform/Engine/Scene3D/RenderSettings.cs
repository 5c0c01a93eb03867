namespace Platform.Engine;

/// <summary>Scene-wide lighting settings, one set per engine.</summary>
public static class RenderSettings
{
    /// <summary>Light every lit surface gets besides the directional light.</summary>
    public static Color AmbientLight
    {
        get => Engine.Current.State<LightingState>().Ambient;
        set => Engine.Current.State<LightingState>().Ambient = value;
    }

    private sealed class LightingState
    {
        public Color Ambient = new(0.2f, 0.2f, 0.2f, 1f);
    }
}
