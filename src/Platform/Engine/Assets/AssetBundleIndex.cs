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
}

/// <summary>Generated reader and writer of the bundle index.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AssetBundleIndex))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;
