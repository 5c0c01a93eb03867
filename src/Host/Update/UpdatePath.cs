namespace Vortel;

/// <summary>
/// The paths an update may name: relative, "/" between parts, no empty, "." or ".." parts, no
/// drive letters, backslashes or control characters, and only inside the content folders (scripts,
/// bundles, tables), never the player's data or the installer's own folder under any spelling.
/// Links on the way are checked when a file is written (see <see cref="UpdateInstaller"/>).
/// </summary>
public static class UpdatePath
{
    /// <summary>The installer's own folder in the per-user folder (journal, staging, installed version).</summary>
    public const string StateFolder = Platform.Engine.UserFolder.InstallerFolder;

    public const int MaxLength = 400;

    /// <summary>Null when the path is acceptable, else why not.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "empty path";
        }

        if (path.Length > MaxLength)
        {
            return $"path longer than {MaxLength} characters";
        }

        if (path[0] == '/' || path.Contains('\\') || path.Contains(':'))
        {
            return "not a relative path";
        }

        if (path.Any(char.IsControl))
        {
            return "control character in path";
        }

        var parts = path.Split('/');
        if (parts.Any(p => p.Length == 0 || p == "." || p == ".."))
        {
            return "empty, '.' or '..' part in path";
        }

        if (Platform.Engine.UserFolder.IsInstallerPath(path))
        {
            return "path inside the installer's own folder";
        }

        if (!ContentFolders().Contains(parts[0], StringComparer.Ordinal) || parts.Length < 2)
        {
            return $"not inside a content folder ({string.Join(", ", ContentFolders())})";
        }

        return null;
    }

    /// <summary>
    /// The folders downloaded content lives in, as the configuration names them: the scripts
    /// ("[Quillon.Lua] LuaPath"), the bundles ("[Vortel] StreamingBundlesFolderName") and the
    /// tables ("[Vortel.Setting] SettingResourcesPath").
    /// </summary>
    public static IReadOnlyList<string> ContentFolders() =>
    [
        Folder("Quillon.Lua", "LuaPath", "Lua"),
        Folder("Vortel", "StreamingBundlesFolderName", "Bundles"),
        Folder("Vortel.Setting", "SettingResourcesPath", "Setting"),
    ];

    private static string Folder(string section, string key, string fallback)
    {
        // The content tool builds updates without an engine: the game's own folder names then.
        var value = Platform.Engine.Engine.HasCurrent ? AppEngine.GetConfig(section, key, false)?.Trim().Trim('/') : null;
        return string.IsNullOrEmpty(value) || value.Contains('/') ? fallback : value;
    }
}
