using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// The values the built-in programs read, from a material with a renderer's property block on
/// top: both hosts resolve them the same way, so they draw the same picture.
/// </summary>
public readonly record struct MaterialInputs(Texture? MainTex, Vector4 MainST, Texture? Cutout, Vector4 CutoutST, Color Color)
{
    public static MaterialInputs Resolve(Material material, MaterialPropertyBlock? block) => new(
        Texture(material, block, "_MainTex"),
        ST(material, block, "_MainTex"),
        Texture(material, block, "_Cutout"),
        ST(material, block, "_Cutout"),
        ColorOf(material, block, "_Color"));

    public static Texture? Texture(Material material, MaterialPropertyBlock? block, string name)
    {
        var tex = block is not null && block.Values.Textures.TryGetValue(name, out var t) ? t : material.GetTexture(name);
        return tex is { IsDestroyed: false } ? tex : null;
    }

    /// <summary>Scale in xy, offset in zw.</summary>
    public static Vector4 ST(Material material, MaterialPropertyBlock? block, string name)
    {
        if (block is not null && block.Values.Vectors.TryGetValue(STName(name), out var st))
        {
            return st;
        }

        var s = material.GetTextureScale(name);
        var o = material.GetTextureOffset(name);
        return new Vector4(s.X, s.Y, o.X, o.Y);
    }

    /// <summary>The name of a texture's scale-and-offset vector; the built-in ones without a new string per draw.</summary>
    public static string STName(string texture) => texture switch
    {
        "_MainTex" => "_MainTex_ST",
        "_Cutout" => "_Cutout_ST",
        _ => texture + "_ST",
    };

    public static Color ColorOf(Material material, MaterialPropertyBlock? block, string name) =>
        block is not null && block.Values.Colors.TryGetValue(name, out var c) ? c : material.GetColor(name);
}
