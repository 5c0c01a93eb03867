using System.Text;

namespace Platform.Engine;

/// <summary>A text or binary file shipped as an asset.</summary>
public sealed class TextAsset : EngineObject, ICopyableAsset
{
    public const string TypeName = "TextAsset";

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            var span = Bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }

            return Encoding.UTF8.GetString(span);
        }
    }

    public object CopyAsset() => new TextAsset(Name, Bytes);
}

/// <summary>
/// A structured data asset (JSON) whose meaning belongs to the code above the engine; that code
/// usually registers its own decoder for its type name instead.
/// </summary>
public sealed class DataAsset : EngineObject
{
    public const string TypeName = "Data";

    public DataAsset(string name, byte[] json)
    {
        Name = name;
        Json = Encoding.UTF8.GetString(json);
    }

    public string Json { get; }
}
