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

    /// <summary>A copy of another material: same shader and values.</summary>
    public Material(Material source)
        : this(source.Shader)
    {
        CopyValuesFrom(source);
        Name = source.Name;
    }

    public Shader Shader { get; set; }

    private int? _renderQueue;

    /// <summary>Drawing order; the shader's unless set.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? Shader.RenderQueue;
        set => _renderQueue = value;
    }

    internal bool TryGetColor(string name, out Color color) => _colors.TryGetValue(name, out color);

    internal bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    internal bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);

    // The dictionaries themselves: the window host walks them on every draw of a custom shader, and
    // a walk through an interface boxes its enumerator.
    internal Dictionary<string, Color> ColorValues => _colors;

    internal Dictionary<string, float> FloatValues => _floats;

    internal Dictionary<string, Vector4> VectorValues => _vectors;

    internal Dictionary<string, Texture?>.KeyCollection TextureNames => _textures.Keys;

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

    public object CopyAsset() => new Material(this);

    /// <summary>Takes the shader-independent values of another material (textures, offsets, colours, floats, vectors).</summary>
    public void CopyPropertiesFromMaterial(Material source) => CopyValuesFrom(source);

    private void CopyValuesFrom(Material source)
    {
        foreach (var (k, v) in source._textures)
        {
            _textures[k] = v;
        }

        foreach (var (k, v) in source._textureST)
        {
            _textureST[k] = v;
        }

        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }

        _renderQueue = source._renderQueue;
    }
}
