namespace Vortel;

/// <summary>One property of a material description; the value's form depends on its type.</summary>
public class VSerializeMaterialProperty
{
    public ShaderType Type { get; set; }

    public string PropName { get; set; } = string.Empty;

    public string PropValue { get; set; } = string.Empty;
}
