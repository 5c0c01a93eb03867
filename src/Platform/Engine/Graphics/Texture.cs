namespace Platform.Engine;

/// <summary>Pixel layout a texture reports; in memory every texture holds RGBA32.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}

/// <summary>How a texture is sampled when drawn larger or smaller than its pixels.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>Base of the drawable textures.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
}
