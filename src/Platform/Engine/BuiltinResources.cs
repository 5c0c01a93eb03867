namespace Platform.Engine;

/// <summary>
/// Assets packed with the application, addressed by a path without extension
/// ("AppConfigs", "Setting/StageConfig"). Backed by a folder and by entries added in code.
/// </summary>
public sealed class BuiltinResources
{
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    /// <summary>The folder that holds the resources; null for none.</summary>
    public string? Folder { get; set; }

    /// <summary>Adds or replaces an entry (tests, generated resources).</summary>
    public void Set(string path, byte[] bytes) => _entries[Normalize(path)] = bytes;

    public void SetText(string path, string text) => Set(path, System.Text.Encoding.UTF8.GetBytes(text));

    public void Remove(string path) => _entries.Remove(Normalize(path));

    /// <summary>The file that backs a path, if the folder holds one (any extension).</summary>
    public string? FindFile(string path)
    {
        if (Folder is null)
        {
            return null;
        }

        var normalized = Normalize(path);
        var full = Path.Combine(Folder, normalized);
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir))
        {
            return null;
        }

        var name = Path.GetFileName(full);
        return Directory.EnumerateFiles(dir, name + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == name && !f.EndsWith(".meta", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    public bool Exists(string path) => _entries.ContainsKey(Normalize(path)) || FindFile(path) is not null;

    public byte[]? LoadBytes(string path)
    {
        if (_entries.TryGetValue(Normalize(path), out var bytes))
        {
            return bytes;
        }

        var file = FindFile(path);
        return file is null ? null : File.ReadAllBytes(file);
    }

    /// <summary>The text of a resource, without a byte-order mark; null when there is none.</summary>
    public string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes is null)
        {
            return null;
        }

        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            span = span[3..];
        }

        return System.Text.Encoding.UTF8.GetString(span);
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
