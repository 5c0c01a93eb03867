using System.Text.Json;

namespace Platform.Engine;

/// <summary>Kind of a shader property.</summary>
public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
}

/// <summary>
/// A shader: a name and the properties a material of it has. The engine has built-in shaders
/// ("Diffuse" among them); shaders loaded from bundles can be found by name while they live.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string TypeName = "Shader";
    private static readonly List<Shader> Loaded = [];
    private static readonly object Lock = new();
    private static readonly Dictionary<string, Shader> Builtins = new(StringComparer.Ordinal)
    {
        ["Diffuse"] = Builtin("Diffuse", ("_Color", ShaderPropertyType.Color), ("_MainTex", ShaderPropertyType.Texture)),
        ["Unlit/Texture"] = Builtin("Unlit/Texture", ("_MainTex", ShaderPropertyType.Texture)),
        ["Unlit/Color"] = Builtin("Unlit/Color", ("_Color", ShaderPropertyType.Color)),
        ["UI/Default"] = Builtin("UI/Default", ("_Color", ShaderPropertyType.Color), ("_MainTex", ShaderPropertyType.Texture)),
    };

    public Shader(string name, IReadOnlyDictionary<string, ShaderPropertyType> properties)
    {
        Name = name;
        Properties = new Dictionary<string, ShaderPropertyType>(properties, StringComparer.Ordinal);
    }

    public IReadOnlyDictionary<string, ShaderPropertyType> Properties { get; }

    public bool IsBuiltin { get; private init; }

    public bool HasProperty(string name) => Properties.ContainsKey(name);

    /// <summary>The shader of this name: a loaded one first, else a built-in; null when there is none.</summary>
    public static Shader? Find(string name)
    {
        lock (Lock)
        {
            for (var i = Loaded.Count - 1; i >= 0; i--)
            {
                if (Loaded[i].Name == name)
                {
                    return Loaded[i];
                }
            }
        }

        return Builtins.GetValueOrDefault(name);
    }

    /// <summary>Reads a shader asset: {"name": "...", "properties": {"_MainTex": "Texture", ...}}.</summary>
    public static Shader FromJson(byte[] json, string where) => JsonKinds(where, () => FromJsonCore(json, where));

    /// <summary>
    /// Runs a reader of JSON content, turning a value of the wrong kind (a number where a text
    /// belongs, a lone escaped surrogate, ...) into an error naming the file.
    /// </summary>
    internal static T JsonKinds<T>(string where, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"{where}: {e.Message}", e);
        }
    }

    private static Shader FromJsonCore(byte[] json, string where)
    {
        using var doc = Parse(json, where);
        var root = doc.RootElement;
        var name = root.TryGetProperty("name", out var n) ? n.GetString() : null;
        if (string.IsNullOrEmpty(name))
        {
            throw new InvalidDataException($"{where}: a shader needs a \"name\"");
        }

        var props = new Dictionary<string, ShaderPropertyType>(StringComparer.Ordinal);
        if (root.TryGetProperty("properties", out var p))
        {
            foreach (var prop in p.EnumerateObject())
            {
                if (!Enum.TryParse<ShaderPropertyType>(prop.Value.GetString(), out var type))
                {
                    throw new InvalidDataException($"{where}: property '{prop.Name}' has the unknown kind '{prop.Value}'");
                }

                props[prop.Name] = type;
            }
        }

        var shader = new Shader(name, props);
        lock (Lock)
        {
            Loaded.Add(shader);
        }

        return shader;
    }

    protected override void OnDestroyed()
    {
        lock (Lock)
        {
            Loaded.Remove(this);
        }
    }

    internal static JsonDocument Parse(byte[] json, string where)
    {
        if (System.Text.Unicode.Utf8.IsValid(json) is false)
        {
            throw new InvalidDataException($"{where}: the text is not valid UTF-8");
        }

        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: invalid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
    }

    private static Shader Builtin(string name, params (string Name, ShaderPropertyType Type)[] props) =>
        new(name, props.ToDictionary(p => p.Name, p => p.Type)) { IsBuiltin = true };
}
