namespace Platform.Engine;

/// <summary>Colour space conversion of a render texture (the hosts draw in gamma space either way).</summary>
public enum RenderTextureReadWrite
{
    Default = 0,
    Linear = 1,
    sRGB = 2,
}
