using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// A material: a shader plus named property values (textures with tiling and offset, colours,
/// ranges and vectors). Values are accepted for the properties its shader declares.
/// </summary>
public sealed class Material : EngineObject, ICopyableAsset
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _textureST = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Name = shader.Name;
        Shader = shader;
    }

    public Shader Shader { get; set; }

    public bool HasProperty(string name) => Shader.HasProperty(name);

    /// <summary>Sets a texture and keeps the tiling and offset already set.</summary>
    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public void SetTextureScale(string name, Vector2 scale) => _textureST[name] = (scale, GetTextureOffset(name));

    public void SetTextureOffset(string name, Vector2 offset) => _textureST[name] = (GetTextureScale(name), offset);

    public Vector2 GetTextureScale(string name) => _textureST.TryGetValue(name, out var st) ? st.Scale : Vector2.One;

    public Vector2 GetTextureOffset(string name) => _textureST.TryGetValue(name, out var st) ? st.Offset : Vector2.Zero;

    public void SetColor(string name, Color color) => _colors[name] = color;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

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
