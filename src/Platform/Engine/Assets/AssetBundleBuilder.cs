using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Platform.Engine;

/// <summary>
/// Writes a bundle archive. The output depends only on the input: entries in a fixed order, a fixed
/// time stamp and no file attributes, so the same assets give the same bytes.
/// </summary>
public sealed class AssetBundleBuilder
{
    /// <summary>The time stamp every entry carries.</summary>
    public static readonly DateTimeOffset FixedTimestamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly AssetBundleIndex _index;
    private readonly List<(string Entry, byte[] Bytes)> _payloads = [];

    public AssetBundleBuilder(string bundleName, bool isSceneBundle = false)
    {
        _index = new AssetBundleIndex { Name = bundleName, IsSceneBundle = isSceneBundle };
    }

    public AssetBundleIndex Index => _index;

    /// <summary>Adds an asset (or, in a scene bundle, a scene) under its lower-case name.</summary>
    public void AddAsset(string name, string type, byte[] payload, IEnumerable<byte[]>? extras = null)
    {
        var n = _index.Assets.Count;
        var entry = new AssetBundleIndexEntry { Name = name.ToLowerInvariant(), Type = type, Entry = $"assets/{n}" };
        _payloads.Add((entry.Entry, payload));
        var i = 0;
        foreach (var extra in extras ?? [])
        {
            entry.Extra ??= [];
            var extraName = $"assets/{n}.{i++}";
            entry.Extra.Add(extraName);
            _payloads.Add((extraName, extra));
        }

        _index.Assets.Add(entry);
    }

    public void AddDependency(string bundleName)
    {
        if (!_index.Dependencies.Contains(bundleName, StringComparer.Ordinal))
        {
            _index.Dependencies.Add(bundleName);
        }
    }

    public byte[] Build()
    {
        _index.Dependencies.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            // The index is stored, not deflated: it is read on every creation.
            Write(zip, AssetBundleIndex.EntryName, JsonSerializer.SerializeToUtf8Bytes(_index, BundleJsonContext.Default.AssetBundleIndex), CompressionLevel.NoCompression);
            foreach (var (entry, bytes) in _payloads)
            {
                Write(zip, entry, bytes);
            }
        }

        return ms.ToArray();
    }

    /// <summary>The manifest archive: one bundle holding the object "AssetBundleManifest".</summary>
    public static byte[] BuildManifest(string manifestBundleName, AssetBundleManifest manifest)
    {
        var builder = new AssetBundleBuilder(manifestBundleName);
        builder.AddAsset(AssetBundleManifest.ObjectName, AssetBundleManifest.TypeName, manifest.ToJson());
        return builder.Build();
    }

    /// <summary>The content hash the manifest records for a bundle file.</summary>
    public static string Hash(byte[] bundleBytes) => Convert.ToHexStringLower(SHA256.HashData(bundleBytes));

    private static void Write(ZipArchive zip, string name, byte[] bytes, CompressionLevel level = CompressionLevel.Optimal)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = FixedTimestamp;
        entry.ExternalAttributes = 0;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
