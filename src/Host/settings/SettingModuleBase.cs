namespace Vortel;

/// <summary>Parses table files by name and keeps every parsed table in a cache by that name.</summary>
public abstract class SettingModuleBase
{
    private readonly Dictionary<string, TableFile> _tableFilesCache = new(StringComparer.Ordinal);

    /// <summary>The file's text.</summary>
    public abstract string LoadSetting(string path);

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

        var text = LoadSetting(path);
        var table = new TableFile([text]);
        _tableFilesCache[path] = table;
        return table;
    }
}
