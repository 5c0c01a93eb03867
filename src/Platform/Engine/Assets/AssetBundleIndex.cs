using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Engine;

/// <summary>One asset listed in a bundle's index: its lower-case name, its type and its payload entry.</summary>
public sealed class AssetBundleIndexEntry
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("type")]
    public string Type { get; set; } = string.Empty;

    /// <summary>Zip entry holding the payload.</summary>
    [JsonPropertyName("entry")]
    public string Entry { get; set; } = string.Empty;

    /// <summary>Further zip entries the decoder reads (an atlas's texture, for example).</summary>
    [JsonPropertyName("extra")]
    public List<string>? Extra { get; set; }
}

/// <summary>
/// The index of a bundle, stored as the zip entry "index.json": the bundle's name, whether it holds
/// scenes, the assets (or scenes) it holds and the bundles it depends on.
/// </summary>
public sealed class AssetBundleIndex
{
    public const string EntryName = "index.json";
    public const int CurrentVersion = 1;

    [JsonPropertyName("version")]
    public int Version { get; set; } = CurrentVersion;

    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("scene")]
    public bool IsSceneBundle { get; set; }

    [JsonPropertyName("assets")]
    public List<AssetBundleIndexEntry> Assets { get; set; } = [];

    [JsonPropertyName("dependencies")]
    public List<string> Dependencies { get; set; } = [];

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>
    /// Reads an index as the generated reader does (members matched by exact name, unknown ones
    /// skipped, nulls kept, the last of a repeated member wins; null for a JSON null), without its
    /// per-call machinery: every bundle creation reads one. Bad JSON throws <see cref="JsonException"/>.
    /// </summary>
    internal static AssetBundleIndex? Read(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        try
        {
            Next(ref reader);
            AssetBundleIndex? index = null;
            if (reader.TokenType != JsonTokenType.Null)
            {
                Expect(ref reader, JsonTokenType.StartObject);
                index = new AssetBundleIndex();
                while (Next(ref reader) == JsonTokenType.PropertyName)
                {
                    if (reader.ValueTextEquals("version"u8))
                    {
                        Next(ref reader);
                        index.Version = reader.GetInt32();
                    }
                    else if (reader.ValueTextEquals("name"u8))
                    {
                        index.Name = ReadString(ref reader)!;
                    }
                    else if (reader.ValueTextEquals("scene"u8))
                    {
                        Next(ref reader);
                        index.IsSceneBundle = reader.GetBoolean();
                    }
                    else if (reader.ValueTextEquals("assets"u8))
                    {
                        index.Assets = ReadEntries(ref reader)!;
                    }
                    else if (reader.ValueTextEquals("dependencies"u8))
                    {
                        index.Dependencies = ReadStrings(ref reader)!;
                    }
                    else
                    {
                        reader.Skip();
                    }
                }
            }

            if (reader.Read())
            {
                throw new JsonException($"the index has more after its value, at byte {reader.TokenStartIndex}");
            }

            return index;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // A value of the wrong kind (a string for a number, a number too large, bad UTF-8).
            throw new JsonException($"the index has a value of the wrong kind at byte {reader.TokenStartIndex}: {e.Message}", e);
        }
    }

    private static List<AssetBundleIndexEntry>? ReadEntries(ref Utf8JsonReader reader)
    {
        if (Next(ref reader) == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartArray);
        var entries = new List<AssetBundleIndexEntry>();
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                entries.Add(null!);
                continue;
            }

            Expect(ref reader, JsonTokenType.StartObject);
            var entry = new AssetBundleIndexEntry();
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("name"u8))
                {
                    entry.Name = ReadString(ref reader)!;
                }
                else if (reader.ValueTextEquals("type"u8))
                {
                    entry.Type = ReadType(ref reader)!;
                }
                else if (reader.ValueTextEquals("entry"u8))
                {
                    Next(ref reader);
                    entry.Entry = SharedEntryName(ref reader)!;
                }
                else if (reader.ValueTextEquals("extra"u8))
                {
                    entry.Extra = ReadStrings(ref reader);
                }
                else
                {
                    reader.Skip();
                }
            }

            entries.Add(entry);
        }

        return entries;
    }

    private static List<string>? ReadStrings(ref Utf8JsonReader reader)
    {
        if (Next(ref reader) == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartArray);
        var list = new List<string>();
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            list.Add(SharedEntryName(ref reader)!);
        }

        return list;
    }

    // Entry names every bundle has share one string.
    private static string? SharedEntryName(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && ZipDirectory.KnownName(reader.ValueSpan) is { } known
            ? known
            : StringValue(ref reader);

    // Most bundles hold assets of one type: the last type read is kept (per thread, bundles are made on workers too).
    [ThreadStatic]
    private static string? _lastType;

    private static string? ReadType(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.String && _lastType is { } last && reader.ValueTextEquals(last))
        {
            return last;
        }

        var type = StringValue(ref reader);
        _lastType = type ?? _lastType;
        return type;
    }

    private static string? ReadString(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return StringValue(ref reader);
    }

    private static string? StringValue(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Null => null,
        JsonTokenType.String => reader.GetString(),
        _ => throw new JsonException($"the index has a {reader.TokenType} where a string belongs, at byte {reader.TokenStartIndex}"),
    };

    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new JsonException("the index ends before its value does");

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type)
        {
            throw new JsonException($"the index has a {reader.TokenType} where a {type} belongs, at byte {reader.TokenStartIndex}");
        }
    }
}

/// <summary>Generated reader and writer of the bundle index.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AssetBundleIndex))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;
