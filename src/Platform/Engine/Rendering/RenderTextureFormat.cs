namespace Platform.Engine;

/// <summary>Pixel layout of a render texture's colour buffer; every one is held as 8-bit RGBA here.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    Default = 7,
    RGB565 = 4,
}
