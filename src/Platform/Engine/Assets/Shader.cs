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
    private const ShaderPropertyType Col = ShaderPropertyType.Color;
    private const ShaderPropertyType Tex = ShaderPropertyType.Texture;
    private static readonly Dictionary<string, Shader> Builtins = new[]
    {
        Builtin("Diffuse", ShaderProgram.Diffuse, Geometry, ("_Color", Col), ("_MainTex", Tex)),
        Builtin("Unlit/Texture", ShaderProgram.UnlitTexture, Geometry, ("_MainTex", Tex)),
        Builtin("Unlit/Color", ShaderProgram.UnlitColor, Geometry, ("_Color", Col)),
        Builtin("Unlit/Transparent", ShaderProgram.Transparent, Transparent, ("_Color", Col), ("_MainTex", Tex)),
        Builtin("Unlit/ScrollCutout", ShaderProgram.ScrollCutout, Transparent, ("_Color", Col), ("_MainTex", Tex), ("_Cutout", Tex)),
        Builtin("Hidden/ColorMultiply", ShaderProgram.ColorMultiply, Geometry, ("_Color", Col), ("_MainTex", Tex)),
        Builtin("Sprites/Default", ShaderProgram.Transparent, Transparent, ("_Color", Col), ("_MainTex", Tex)),
        Builtin("GUI/Text Shader", ShaderProgram.Text, Transparent, ("_Color", Col), ("_MainTex", Tex)),
        Builtin("UI/Default", ShaderProgram.Transparent, Transparent, ("_Color", Col), ("_MainTex", Tex)),
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>Render queue of opaque geometry; queues from <see cref="Transparent"/> up blend and draw back to front.</summary>
    public const int Geometry = 2000;

    public const int Transparent = 3000;

    /// <summary>Names of the built-in shaders.</summary>
    public static IReadOnlyCollection<string> BuiltinNames => Builtins.Keys;

    public Shader(string name, IReadOnlyDictionary<string, ShaderPropertyType> properties)
    {
        Name = name;
        Properties = new Dictionary<string, ShaderPropertyType>(properties, StringComparer.Ordinal);
    }

    public IReadOnlyDictionary<string, ShaderPropertyType> Properties { get; }

    public bool IsBuiltin { get; private init; }

    /// <summary>The built-in program that draws it; <see cref="ShaderProgram.Custom"/> for GLSL source.</summary>
    public ShaderProgram Program { get; init; } = ShaderProgram.UnlitTexture;

    /// <summary>Drawing order: lower first; from <see cref="Transparent"/> up, blended back to front.</summary>
    public int RenderQueue { get; set; } = Geometry;

    public bool IsTransparent => RenderQueue >= 2500;

    /// <summary>GLSL 330 vertex source of a custom shader (null: the built-in one of <see cref="Program"/>).</summary>
    public string? VertexSource { get; init; }

    public string? FragmentSource { get; init; }

    /// <summary>Set when the host failed to compile the GLSL source; the shader then draws as unlit texture.</summary>
    public string? CompileError { get; internal set; }

    /// <summary>Whether the current host can draw this shader as written (false: it falls back to unlit texture).</summary>
    public bool IsSupported => Engine.HasCurrent && Engine.Current.Graphics?.SupportsShader(this) == true;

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

    /// <summary>
    /// Reads a shader asset: {"name": "...", "properties": {"_MainTex": "Texture", ...}}, optionally
    /// "queue" ("Geometry", "Transparent" or a number) and GLSL 330 "vertex" and "fragment" source
    /// (attributes vertexPosition, vertexTexCoord, vertexNormal, vertexColor; uniforms mvp,
    /// matModel and the properties by name, textures with a vec4 "name_ST").
    /// </summary>
    public static Shader FromJson(byte[] json, string where) => JsonKinds(where, () => FromJsonCore(json, where, true));

    /// <summary>
    /// <see cref="FromJson(byte[], string)"/> for a shader of a bundle; one that a script built in
    /// memory may not carry GLSL source, only packaged and downloaded bundle files may.
    /// </summary>
    internal static Shader FromJson(byte[] json, string where, bool sourceAllowed) => JsonKinds(where, () => FromJsonCore(json, where, sourceAllowed));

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

    private static Shader FromJsonCore(byte[] json, string where, bool sourceAllowed)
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

        var vertex = root.TryGetProperty("vertex", out var vs) ? vs.GetString() : null;
        var fragment = root.TryGetProperty("fragment", out var fs) ? fs.GetString() : null;
        if ((vertex is null) != (fragment is null))
        {
            throw new InvalidDataException($"{where}: shader '{name}' needs both \"vertex\" and \"fragment\" source, or neither");
        }

        if (vertex is not null && !sourceAllowed)
        {
            throw new InvalidDataException($"{where}: shader '{name}' carries GLSL source in a bundle a script built in memory; only the game's bundle files may");
        }

        if (vertex is not null)
        {
            CheckGlsl(vertex, name, "vertex", where);
            CheckGlsl(fragment!, name, "fragment", where);
        }

        var queue = Geometry;
        if (root.TryGetProperty("queue", out var q))
        {
            queue = q.ValueKind == JsonValueKind.Number ? q.GetInt32() : q.GetString() switch
            {
                "Geometry" => Geometry,
                "Transparent" => Transparent,
                _ => throw new InvalidDataException($"{where}: shader '{name}' has the unknown queue {q.GetRawText()}"),
            };
        }

        var shader = new Shader(name, props)
        {
            Program = vertex is null ? ShaderProgram.UnlitTexture : ShaderProgram.Custom,
            VertexSource = vertex,
            FragmentSource = fragment,
            RenderQueue = queue,
        };
        lock (Lock)
        {
            Loaded.Add(shader);
        }

        return shader;
    }

    /// <summary>Largest GLSL source a shader asset may carry.</summary>
    public const int MaxGlslLength = 64 * 1024;

    /// <summary>Largest the source may grow to once its macros are expanded.</summary>
    public const int MaxExpandedGlslLength = 4 * MaxGlslLength;

    // Shader source arrives with downloaded bundles and runs on the frame's thread (llvmpipe) or the
    // GPU: a loop could stall every frame, so source with loops is refused (the built-ins need none).
    private static readonly System.Text.RegularExpressions.Regex Loop = new(@"\b(for|while|do)\b", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static void CheckGlsl(string source, string name, string stage, string where)
    {
        if (source.Length > MaxGlslLength)
        {
            throw new InvalidDataException($"{where}: shader '{name}' has {source.Length} characters of {stage} source; at most {MaxGlslLength} are allowed");
        }

        // Comments do not count; newlines inside them stay so line numbers hold.
        var code = System.Text.RegularExpressions.Regex.Replace(source, @"//[^\n]*|/\*[\s\S]*?\*/", m => new string('\n', m.Value.Count(c => c == '\n')));
        // What runs is the code after the preprocessor: a loop can be pasted together from macros.
        try
        {
            code = GlslPreprocessor.Expand(code, MaxExpandedGlslLength);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{where}: shader '{name}': {stage} {e.Message} ({MaxExpandedGlslLength} characters)", e);
        }

        var match = Loop.Match(code);
        if (match.Success)
        {
            var line = code.AsSpan(0, match.Index).Count('\n') + 1;
            throw new InvalidDataException($"{where}: shader '{name}': {stage} source line {line} has a '{match.Value}' loop; shaders from bundles may not loop");
        }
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

    private static Shader Builtin(string name, ShaderProgram program, int queue, params (string Name, ShaderPropertyType Type)[] props) =>
        new(name, props.ToDictionary(p => p.Name, p => p.Type)) { IsBuiltin = true, Program = program, RenderQueue = queue };
}
