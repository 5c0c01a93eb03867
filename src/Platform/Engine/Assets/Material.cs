using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// A material: a shader plus named property values (textures with tiling and offset, colours,
/// ranges and vectors). Values are accepted for the properties its shader declares.
/// </summary>
public sealed class Material : Asset, ICopyableAsset
{
    private readonly Dictionary<string, object?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _textureST = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(Shader shader)
        : base(shader.Name) => Shader = shader;

    public Shader Shader { get; set; }

    public bool HasProperty(string name) => Shader.HasProperty(name);

    /// <summary>Sets a texture (any engine texture object) and keeps the tiling and offset already set.</summary>
    public void SetTexture(string name, object? texture) => _textures[name] = texture;

    public object? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public T? GetTexture<T>(string name)
        where T : class => GetTexture(name) as T;

    public void SetTextureScale(string name, Vector2 scale) => _textureST[name] = (scale, GetTextureOffset(name));

    public void SetTextureOffset(string name, Vector2 offset) => _textureST[name] = (GetTextureScale(name), offset);

    public Vector2 GetTextureScale(string name) => _textureST.TryGetValue(name, out var st) ? st.Scale : Vector2.One;

    public Vector2 GetTextureOffset(string name) => _textureST.TryGetValue(name, out var st) ? st.Offset : Vector2.Zero;

    /// <summary>Sets a colour as red, green, blue, alpha.</summary>
    public void SetColor(string name, Vector4 rgba) => _colors[name] = rgba;

    public Vector4 GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Vector4.One;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    public object CopyAsset()
    {
        var copy = new Material(Shader) { Name = Name };
        foreach (var (k, v) in _textures)
        {
            copy._textures[k] = v;
        }

        foreach (var (k, v) in _textureST)
        {
            copy._textureST[k] = v;
        }

        foreach (var (k, v) in _colors)
        {
            copy._colors[k] = v;
        }

        foreach (var (k, v) in _floats)
        {
            copy._floats[k] = v;
        }

        foreach (var (k, v) in _vectors)
        {
            copy._vectors[k] = v;
        }

        return copy;
    }
}
