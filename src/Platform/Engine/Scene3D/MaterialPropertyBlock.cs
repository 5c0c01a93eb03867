/*
 * Stores named overrides in four dictionaries, one per value type, with case-sensitive names.
 * Renderer moves values in and out through CopyFrom, so editing a block that was read from a
 * renderer has no effect there until it is set again. Blit instead fills a fresh block for each
 * draw.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Property values a renderer draws with on top of its materials' own, without copying a
/// material. Read a renderer's block with <see cref="Renderer.GetPropertyBlock"/>, change it, and
/// write it back with <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<string, Color> ColorValues = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> FloatValues = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> VectorValues = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> TextureValues = new(StringComparer.Ordinal);

    /// <summary>
    /// A texture set to null still counts as an entry, so such a block is not empty.
    /// </summary>
    public bool IsEmpty => ColorValues.Count == 0 && FloatValues.Count == 0 && VectorValues.Count == 0 && TextureValues.Count == 0;

    public void Clear()
    {
        ColorValues.Clear();
        FloatValues.Clear();
        VectorValues.Clear();
        TextureValues.Clear();
    }

    public void SetColor(string name, Color value) => ColorValues[name] = value;

    public void SetFloat(string name, float value) => FloatValues[name] = value;

    public void SetVector(string name, Vector4 value) => VectorValues[name] = value;

    public void SetTexture(string name, Texture? value) => TextureValues[name] = value;

    /// <summary>
    /// A name that was never set reads as the type's default (zeros, or null for a texture), the
    /// same as one set to that value.
    /// </summary>
    public Color GetColor(string name) => ColorValues.GetValueOrDefault(name);

    public float GetFloat(string name) => FloatValues.GetValueOrDefault(name);

    public Vector4 GetVector(string name) => VectorValues.GetValueOrDefault(name);

    public Texture? GetTexture(string name) => TextureValues.GetValueOrDefault(name);

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        // Clearing first makes this a replacement, not a merge: names missing from the other block
        // disappear. Textures are copied as references.
        Clear();
        foreach (var (k, v) in other.ColorValues)
        {
            ColorValues[k] = v;
        }

        foreach (var (k, v) in other.FloatValues)
        {
            FloatValues[k] = v;
        }

        foreach (var (k, v) in other.VectorValues)
        {
            VectorValues[k] = v;
        }

        foreach (var (k, v) in other.TextureValues)
        {
            TextureValues[k] = v;
        }
    }
}
