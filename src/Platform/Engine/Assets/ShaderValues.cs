using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Named shader inputs by kind, as a material and a renderer's property block both keep them. The
/// dictionaries are exposed as themselves: the window host walks them on every draw of a custom
/// shader, and a walk through an interface boxes its enumerator.
/// </summary>
internal sealed class ShaderValues
{
    public readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);

    public bool IsEmpty => Colors.Count == 0 && Floats.Count == 0 && Vectors.Count == 0 && Textures.Count == 0;

    public void Clear()
    {
        Colors.Clear();
        Floats.Clear();
        Vectors.Clear();
        Textures.Clear();
    }

    /// <summary>Takes every value of <paramref name="other"/>, over what is already set.</summary>
    public void Merge(ShaderValues other)
    {
        Copy(other.Colors, Colors);
        Copy(other.Floats, Floats);
        Copy(other.Vectors, Vectors);
        Copy(other.Textures, Textures);
    }

    private static void Copy<TValue>(Dictionary<string, TValue> from, Dictionary<string, TValue> to)
    {
        foreach (var (k, v) in from)
        {
            to[k] = v;
        }
    }
}
