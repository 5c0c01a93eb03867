using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// A material: a shader plus named property values (textures with tiling and offset, colours,
/// ranges and vectors). Values are accepted for the properties its shader declares.
/// </summary>
public sealed class Material : EngineObject, ICopyableAsset
{
    private readonly ShaderValues _values = new();
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _textureST = new(StringComparer.Ordinal);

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

    internal bool TryGetColor(string name, out Color color) => _values.Colors.TryGetValue(name, out color);

    internal bool TryGetFloat(string name, out float value) => _values.Floats.TryGetValue(name, out value);

    internal bool TryGetVector(string name, out Vector4 value) => _values.Vectors.TryGetValue(name, out value);

    internal ShaderValues Values => _values;

    public bool HasProperty(string name) => Shader.HasProperty(name);

    /// <summary>Sets a texture and keeps the tiling and offset already set.</summary>
    public void SetTexture(string name, Texture? texture) => _values.Textures[name] = texture;

    public Texture? GetTexture(string name) => _values.Textures.GetValueOrDefault(name);

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public void SetTextureScale(string name, Vector2 scale) => _textureST[name] = (scale, GetTextureOffset(name));

    public void SetTextureOffset(string name, Vector2 offset) => _textureST[name] = (GetTextureScale(name), offset);

    public Vector2 GetTextureScale(string name) => _textureST.TryGetValue(name, out var st) ? st.Scale : Vector2.One;

    public Vector2 GetTextureOffset(string name) => _textureST.TryGetValue(name, out var st) ? st.Offset : Vector2.Zero;

    public void SetColor(string name, Color color) => _values.Colors[name] = color;

    public Color GetColor(string name) => _values.Colors.TryGetValue(name, out var c) ? c : Color.White;

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetFloat(string name, float value) => _values.Floats[name] = value;

    public float GetFloat(string name) => _values.Floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _values.Vectors[name] = value;

    public Vector4 GetVector(string name) => _values.Vectors.GetValueOrDefault(name);

    public IEnumerable<string> TexturePropertyNames => _values.Textures.Keys;

    public object CopyAsset() => new Material(this);

    /// <summary>Takes the shader-independent values of another material (textures, offsets, colours, floats, vectors).</summary>
    public void CopyPropertiesFromMaterial(Material source) => CopyValuesFrom(source);

    private void CopyValuesFrom(Material source)
    {
        _values.Merge(source._values);
        foreach (var (k, v) in source._textureST)
        {
            _textureST[k] = v;
        }

        _renderQueue = source._renderQueue;
    }
}
