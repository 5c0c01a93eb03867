using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Property values a renderer draws with on top of its materials' own, without copying a
/// material. Read a renderer's block with <see cref="Renderer.GetPropertyBlock"/>, change it, and
/// write it back with <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly ShaderValues Values = new();

    public bool IsEmpty => Values.IsEmpty;

    public void Clear() => Values.Clear();

    public void SetColor(string name, Color value) => Values.Colors[name] = value;

    public void SetFloat(string name, float value) => Values.Floats[name] = value;

    public void SetVector(string name, Vector4 value) => Values.Vectors[name] = value;

    public void SetTexture(string name, Texture? value) => Values.Textures[name] = value;

    public Color GetColor(string name) => Values.Colors.GetValueOrDefault(name);

    public float GetFloat(string name) => Values.Floats.GetValueOrDefault(name);

    public Vector4 GetVector(string name) => Values.Vectors.GetValueOrDefault(name);

    public Texture? GetTexture(string name) => Values.Textures.GetValueOrDefault(name);

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Values.Clear();
        Values.Merge(other.Values);
    }
}
