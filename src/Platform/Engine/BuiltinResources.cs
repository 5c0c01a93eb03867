namespace Platform.Engine;

/// <summary>
/// Assets packed with the application, addressed by a path without extension
/// ("AppConfigs", "Setting/StageConfig"). Backed by a folder and by entries added in code.
/// </summary>
public sealed class BuiltinResources
{
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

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
        if (normalized.StartsWith('\0'))
        {
            return null;
        }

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

    /// <summary>
    /// The resource at a path as an engine object, decoded by its file's extension (an exact file name
    /// is taken first, then one with any extension); null when there is none or it cannot be decoded.
    /// </summary>
    public object? LoadAsset(string path)
    {
        var key = Normalize(path);
        if (_loaded.TryGetValue(key, out var cached) && !(cached is EngineObject { IsDestroyed: true } || cached is Node { IsDestroyed: true }))
        {
            return cached;
        }

        string? file = null;
        if (Folder is not null && !key.StartsWith('\0') && File.Exists(Path.Combine(Folder, key)))
        {
            file = Path.Combine(Folder, key);
        }

        file ??= FindFile(key);
        var bytes = file is not null ? File.ReadAllBytes(file) : _entries.GetValueOrDefault(key);
        if (bytes is null)
        {
            return null;
        }

        var engine = Engine.Current;
        var typeName = AssetTypes.TypeForFile(file ?? key);
        var dir = Path.GetDirectoryName(file ?? string.Empty) ?? string.Empty;
        try
        {
            var obj = AssetTypes.DecodeFile(Path.GetFileName(key).ToLowerInvariant(), typeName, bytes, $"built-in resource '{key}'", engine, rel =>
            {
                var other = Path.Combine(dir, rel);
                return file is not null && File.Exists(other) ? File.ReadAllBytes(other) : null;
            });
            if (obj is not null)
            {
                _loaded[key] = obj;
            }

            return obj;
        }
        catch (Exception e)
        {
            engine.Log.LogError($"[BuiltinResources] '{key}' ({typeName}) cannot be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets and destroys one object loaded by <see cref="LoadAsset"/>.</summary>
    public void UnloadAsset(object asset)
    {
        foreach (var (key, value) in _loaded)
        {
            if (ReferenceEquals(value, asset))
            {
                _loaded.Remove(key);
                EngineObjects.DestroyImmediate(asset);
                return;
            }
        }
    }

    /// <summary>Forgets loaded objects that were destroyed elsewhere; returns how many.</summary>
    public int UnloadUnusedAssets()
    {
        var dead = _loaded.Where(kv => kv.Value is EngineObject { IsDestroyed: true } or Node { IsDestroyed: true }).Select(kv => kv.Key).ToArray();
        foreach (var key in dead)
        {
            _loaded.Remove(key);
        }

        return dead.Length;
    }

    // A name with a ".." part would climb out of the folder: it names no resource.
    private static string Normalize(string path)
    {
        var normalized = path.Replace('\\', '/').TrimStart('/');
        return normalized.Split('/').Contains("..") || normalized.Contains('\0')
            ? "\0invalid"
            : normalized;
    }
}
