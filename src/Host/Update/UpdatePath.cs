namespace Vortel;

/// <summary>
/// The paths an update may name: relative, "/" between parts, no empty, "." or ".." parts, no
/// drive letters, backslashes or control characters, and nothing inside the installer's own
/// folder. Links on the way are checked when a file is written (see <see cref="UpdateInstaller"/>).
/// </summary>
public static class UpdatePath
{
    /// <summary>The installer's own folder in the per-user folder (journal, staging, installed version).</summary>
    public const string StateFolder = ".update";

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

        if (string.Equals(parts[0], StateFolder, StringComparison.OrdinalIgnoreCase))
        {
            return "path inside the installer's own folder";
        }

        return null;
    }
}
