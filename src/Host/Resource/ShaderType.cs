namespace Vortel;

/// <summary>Kind of a property in a material description.</summary>
public enum ShaderType
{
    Texture = 0,
    Color = 1,
    Range = 2,
    Vector = 3,
    RenderTexture = 4,
}
