using System.Text;
using System.Text.Json;

namespace Vortel;

/// <summary>
/// The version manifest of an update: the content version and every file that differs from the
/// in-app content, with its size and SHA-256. Stored as JSON inside a signed envelope
/// (<see cref="UpdateSignature"/>); the files are published by hash under "files/".
/// </summary>
public sealed class UpdateManifest
{
    public const int FormatVersion = 1;

    /// <summary>Limits on what a manifest may claim; a mobile game's content update is far below them.</summary>
    public const int MaxManifestBytes = 16 << 20;

    public const int MaxFiles = 100_000;

    public UpdateManifest(string version, IReadOnlyList<UpdateFileEntry> files)
    {
        Version = version;
        Files = files;
    }

    public string Version { get; }

    public IReadOnlyList<UpdateFileEntry> Files { get; }

    public long TotalBytes => Files.Sum(f => f.Size);

    /// <summary>The published name of a file's bytes, relative to the update folder.</summary>
    public static string ObjectPath(string sha256) => "files/" + sha256;

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("version", Version);
            w.WriteStartArray("files");
            foreach (var f in Files)
            {
                w.WriteStartObject();
                w.WriteString("path", f.Path);
                w.WriteNumber("size", f.Size);
                w.WriteString("sha256", f.Sha256);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>Reads and checks a manifest; <paramref name="source"/> names it in the error.</summary>
    public static UpdateManifest Parse(ReadOnlySpan<byte> json, string source, long maxTotalBytes = long.MaxValue)
    {
        if (json.Length > MaxManifestBytes)
        {
            throw Bad(source, $"larger than {MaxManifestBytes} bytes");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw Bad(source, "not JSON: " + e.Message);
        }

        using (doc)
        {
            try
            {
                return Read(doc.RootElement, source, maxTotalBytes);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
            {
                // A value the reader cannot take (a lone surrogate in a text, a size written as text).
                throw Bad(source, "a value cannot be read: " + e.Message);
            }
        }
    }

    private static UpdateManifest Read(JsonElement root, string source, long maxTotalBytes)
    {
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad(source, "not a JSON object");
            }

            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != FormatVersion)
            {
                throw Bad(source, $"format is not {FormatVersion}");
            }

            var version = String(root, "version", source);
            if (!UpdateVersion.IsValid(version))
            {
                throw Bad(source, $"version '{version}' is not dotted numbers");
            }

            if (!root.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array)
            {
                throw Bad(source, "no file list");
            }

            if (files.GetArrayLength() > MaxFiles)
            {
                throw Bad(source, $"more than {MaxFiles} files");
            }

            var list = new List<UpdateFileEntry>(files.GetArrayLength());
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            long total = 0;
            var index = 0;
            foreach (var item in files.EnumerateArray())
            {
                var where = $"file #{index++}";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw Bad(source, where + " is not an object");
                }

                var path = String(item, "path", source);
                if (UpdatePath.Problem(path) is { } problem)
                {
                    throw Bad(source, $"{where} '{path}': {problem}");
                }

                // Two names that differ only in letter case are one file on some file systems.
                if (!seen.Add(path))
                {
                    throw Bad(source, $"{where} '{path}' is listed twice");
                }

                if (!item.TryGetProperty("size", out var sizeElement) || sizeElement.ValueKind != JsonValueKind.Number || !sizeElement.TryGetInt64(out var size) || size < 0)
                {
                    throw Bad(source, $"{where} '{path}' has no valid size");
                }

                // Compared before adding, so sizes near long.MaxValue cannot wrap the total round.
                if (size > maxTotalBytes - total)
                {
                    throw Bad(source, $"files add up to more than {maxTotalBytes} bytes");
                }

                total += size;

                var sha = String(item, "sha256", source);
                if (sha.Length != 64 || !sha.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
                {
                    throw Bad(source, $"{where} '{path}' has no valid sha256");
                }

                list.Add(new UpdateFileEntry(path, size, sha));
            }

            return new UpdateManifest(version, list);
        }
    }

    private static string String(JsonElement obj, string name, string source) =>
        obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String
            ? e.GetString()!
            : throw Bad(source, $"no text '{name}'");

    private static UpdateException Bad(string source, string why) =>
        new(UpdateFault.Damaged, $"Update manifest {source}: {why}");

    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}
