namespace Platform.Engine;

/// <summary>Turns an index entry's payload into an object of its type.</summary>
public delegate object? AssetDecoder(AssetDecodeContext context);

/// <summary>
/// The asset types a bundle can hold, by the type name written in its index. The engine registers its
/// own; code above the engine adds its data types (and graphics types added later register theirs).
/// </summary>
public static class AssetTypes
{
    private static readonly Dictionary<string, AssetDecoder> Decoders = new(StringComparer.Ordinal);
    private static readonly HashSet<string> WorkerTypes = new(StringComparer.Ordinal);
    private static readonly object Lock = new();

    static AssetTypes()
    {
        Register(TextAsset.TypeName, c => new TextAsset(c.Name, c.Bytes));
        Register(AudioClip.TypeName, c => AudioClip.Decode(c.Name, c.Bytes, c.Cancel), onWorker: true);
        Register(Shader.TypeName, c => Shader.FromJson(c.Bytes, c.Where, c.Bundle?.ShadersAllowed ?? true));
        Register(AssetBundleManifest.TypeName, c => AssetBundleManifest.FromJson(c.Bytes, c.Where, c.Engine.Log));
        Register(NodeTemplates.TypeName, c => NodeTemplates.LoadTemplate(c.Bytes, c.Where, c.Engine));
        Register(DataAsset.TypeName, c => new DataAsset(c.Name, c.Bytes));
        Register(Mesh.TypeName, c => Mesh.FromJson(c.Bytes, c.Name, c.Where));
        GraphicsAssetTypes.Register();
    }

    private static readonly Dictionary<string, string> Extensions = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = TextAsset.TypeName,
        [".bytes"] = TextAsset.TypeName,
        [".lua"] = TextAsset.TypeName,
        [".tsv"] = TextAsset.TypeName,
        [".csv"] = TextAsset.TypeName,
        [".xml"] = TextAsset.TypeName,
        [".ini"] = TextAsset.TypeName,
        [".wav"] = AudioClip.TypeName,
        [".ogg"] = AudioClip.TypeName,
        [".shader"] = Shader.TypeName,
        [".mesh"] = Mesh.TypeName,
        [".json"] = NodeTemplates.TypeName,
        [".prefab"] = NodeTemplates.TypeName,
        [".scene"] = SceneTypeName,
        [".png"] = GraphicsAssetTypes.Texture2DType,
        [".ttf"] = GraphicsAssetTypes.FontType,
        [".otf"] = GraphicsAssetTypes.FontType,
        [".spriteatlas"] = GraphicsAssetTypes.SpriteAtlasType,
    };

    /// <summary>Type name of a scene inside a scene bundle.</summary>
    public const string SceneTypeName = "Scene";

    /// <summary>The asset type a source file becomes, by its extension; text for anything unknown.</summary>
    public static string TypeForFile(string path)
    {
        lock (Lock)
        {
            return Extensions.GetValueOrDefault(Path.GetExtension(path), TextAsset.TypeName);
        }
    }

    /// <summary>Maps a source file extension (".png") to an asset type name.</summary>
    public static void RegisterExtension(string extension, string typeName)
    {
        lock (Lock)
        {
            Extensions[extension] = typeName;
        }
    }

    /// <summary>
    /// Registers a type's decoder. One that touches nothing of the engine (a sound) can run on a worker:
    /// a bundle then never decodes it on the main thread, where a slow or damaged file would stop frames.
    /// </summary>
    public static void Register(string typeName, AssetDecoder decoder, bool onWorker = false)
    {
        lock (Lock)
        {
            Decoders[typeName] = decoder;
            if (onWorker)
            {
                WorkerTypes.Add(typeName);
            }
            else
            {
                WorkerTypes.Remove(typeName);
            }
        }
    }

    /// <summary>Whether bundles decode this type on a worker.</summary>
    public static bool DecodesOnWorker(string typeName)
    {
        lock (Lock)
        {
            return WorkerTypes.Contains(typeName);
        }
    }

    public static bool IsKnown(string typeName)
    {
        lock (Lock)
        {
            return Decoders.ContainsKey(typeName);
        }
    }

    /// <summary>Decodes the bytes of a file that is not in a bundle (a built-in resource).</summary>
    public static object? DecodeFile(string name, string typeName, byte[] bytes, string where, Engine engine, Func<string, byte[]?> extra) =>
        Decode(new AssetDecodeContext(name, typeName, bytes, where, engine, extra));

    internal static object? Decode(AssetDecodeContext context)
    {
        AssetDecoder? decoder;
        lock (Lock)
        {
            Decoders.TryGetValue(context.Type, out decoder);
        }

        if (decoder is null)
        {
            throw new InvalidDataException($"unknown asset type '{context.Type}'");
        }

        return decoder(context);
    }
}
