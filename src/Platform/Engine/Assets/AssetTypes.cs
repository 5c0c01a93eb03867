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
    private static readonly object Lock = new();

    static AssetTypes()
    {
        Register(TextAsset.TypeName, c => new TextAsset(c.Entry.Name, c.Bytes));
        Register(AudioClip.TypeName, c => AudioClip.Decode(c.Entry.Name, c.Bytes));
        Register(Shader.TypeName, c => Shader.FromJson(c.Bytes, c.Where));
        Register(AssetBundleManifest.TypeName, c => AssetBundleManifest.FromJson(c.Bytes, c.Where, c.Engine.Log));
        Register(NodeTemplates.TypeName, c => NodeTemplates.LoadTemplate(c.Bytes, c.Where, c.Engine));
        Register(DataAsset.TypeName, c => new DataAsset(c.Entry.Name, c.Bytes));
    }

    public static void Register(string typeName, AssetDecoder decoder)
    {
        lock (Lock)
        {
            Decoders[typeName] = decoder;
        }
    }

    public static bool IsKnown(string typeName)
    {
        lock (Lock)
        {
            return Decoders.ContainsKey(typeName);
        }
    }

    internal static object? Decode(AssetBundleIndexEntry entry, AssetDecodeContext context)
    {
        AssetDecoder? decoder;
        lock (Lock)
        {
            Decoders.TryGetValue(entry.Type, out decoder);
        }

        if (decoder is null)
        {
            throw new InvalidDataException($"unknown asset type '{entry.Type}'");
        }

        return decoder(context);
    }
}
