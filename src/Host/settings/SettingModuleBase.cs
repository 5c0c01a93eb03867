namespace Vortel;

/// <summary>Parses table files by name and keeps every parsed table in a cache by that name.</summary>
public abstract class SettingModuleBase
{
    private readonly Dictionary<string, TableFile> _tableFilesCache = new(StringComparer.Ordinal);

    /// <summary>The file's text.</summary>
    public abstract string LoadSetting(string path);

    /// <summary>The file's UTF-8 bytes when the module reads bytes (parsed without decoding them first); null to use <see cref="LoadSetting"/>.</summary>
    protected virtual byte[]? LoadSettingBytes(string path) => null;

    /// <summary>
    /// The cached table when asked for and present; otherwise the file read and parsed again, and
    /// cached in place of any earlier entry (also when the cache was not asked for).
    /// </summary>
    public TableFile GetTableFile(string path, bool useCache = false)
    {
        if (useCache && _tableFilesCache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var bytes = LoadSettingBytes(path);
        var table = bytes is not null ? TableFile.LoadFromBytes(bytes) : new TableFile([LoadSetting(path)]);
        _tableFilesCache[path] = table;
        return table;
    }
}
