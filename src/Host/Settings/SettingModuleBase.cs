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

        TableFile table;
        try
        {
            table = Parse(path);
        }
        catch (Exception e) when (e is TableFileException or FormatException && SetAsideDownloadedCopy(path, e.Message))
        {
            table = Parse(path);
        }

        _tableFilesCache[path] = table;
        return table;
    }

    /// <summary>Moves a downloaded copy of a table that cannot be parsed aside, so the next read finds the in-app one; false when there is none.</summary>
    protected virtual bool SetAsideDownloadedCopy(string path, string reason) => false;

    /// <summary>How the table's errors name its file.</summary>
    protected virtual string FileNameOf(string path) => path;

    private TableFile Parse(string path)
    {
        var bytes = LoadSettingBytes(path);
        var name = FileNameOf(path);
        // Binary garbage would parse into rows of replacement characters without a word.
        if (bytes is not null && !System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw new FormatException($"The table file {name} is not UTF-8 text.");
        }

        return bytes is not null
            ? TableFile.LoadFromBytes(bytes, name)
            : new TableFile(new TableFileConfig { Contents = [LoadSetting(path)], Name = name });
    }
}
