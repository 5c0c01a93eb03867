using System.Globalization;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// The one check for paths in the per-user folder that scripts, downloads or files found there
/// can name: a path is accepted only when it, and every link on its way, stays below the folder,
/// and (unless the caller is the installer itself) it does not reach the installer's folder under
/// any spelling: letter case, "./", doubled slashes, trailing dots or spaces, compatibility forms
/// of letters (fullwidth, ligatures) and invisible format characters all name the same folder here.
/// </summary>
public static class UserFolder
{
    /// <summary>The live-update installer's own folder (journal, staging, installed record).</summary>
    public const string InstallerFolder = ".update";

    /// <summary>
    /// What belongs to the player rather than to downloaded content: folders and top-level file
    /// names (a name also covers the files that start with it and a dot, such as its damaged copies).
    /// </summary>
    public static readonly IReadOnlyList<string> PlayerData =
        ["playerprefs.json", "Pictures", "Shared", "Mail", "analytics", "push", "logs", "screenshots"];

    /// <summary>
    /// Resolves <paramref name="relative"/> below <paramref name="root"/>; false (with the reason)
    /// when it is not a plain relative path, leads outside, goes through a link that leads outside,
    /// or names the installer's folder (unless <paramref name="installer"/>).
    /// </summary>
    public static bool TryResolve(string root, string? relative, out string full, out string why, bool installer = false)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(relative))
        {
            why = "empty path";
            return false;
        }

        if (Path.IsPathRooted(relative) || relative.Contains('\0') || relative.Contains('\\') || relative.Contains(':'))
        {
            why = $"'{relative}' is not a relative path";
            return false;
        }

        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var candidate = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsBelow(root, candidate))
        {
            why = $"'{relative}' leads outside the data folder";
            return false;
        }

        return TryCheck(root, candidate, relative, out full, out why, installer);
    }

    /// <summary>
    /// The same check for a full path the host built itself (a service's folder and a file in it):
    /// it must lie below <paramref name="root"/> without a link on the way that leads out.
    /// </summary>
    public static bool TryCheckFull(string root, string fullPath, out string why, bool installer = false)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var candidate = Path.GetFullPath(fullPath);
        if (!IsBelow(root, candidate))
        {
            why = $"'{fullPath}' is outside the data folder";
            return false;
        }

        return TryCheck(root, candidate, fullPath, out _, out why, installer);
    }

    /// <summary>Throws <see cref="UnauthorizedAccessException"/> naming the path unless <see cref="TryCheckFull"/> accepts it.</summary>
    public static string Checked(string root, string fullPath, bool installer = false) =>
        TryCheckFull(root, fullPath, out var why, installer)
            ? fullPath
            : throw new UnauthorizedAccessException($"Refused to write {fullPath}: {why}");

    /// <summary>
    /// Writes a whole file below the per-user folder as a new file moved over the old name, so a
    /// link planted at the name or its temporary name is replaced, never written through, and a
    /// link on the way that leads out is refused.
    /// </summary>
    public static void WriteAllBytes(string root, string path, ReadOnlySpan<byte> bytes, bool installer = false)
    {
        Checked(root, path, installer);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // Created anew (O_EXCL): an entry already at the name, a link among them, makes this fail instead of being followed.
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>Opens a file below the per-user folder to append to it, once the path check accepts it.</summary>
    public static FileStream OpenAppend(string root, string path, FileShare share = FileShare.ReadWrite)
    {
        Checked(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, share);
    }

    /// <summary>Whether a path relative to the per-user folder names the installer's folder, under any spelling.</summary>
    public static bool IsInstallerPath(string relative)
    {
        // Every resolved resource path passes here: a plain ASCII first part not starting with "." is answered at once.
        var first = relative.AsSpan();
        var cut = first.IndexOfAny('/', '\\');
        first = cut < 0 ? first : first[..cut];
        if (first.Length > 0 && first[0] != '.' && System.Text.Ascii.IsValid(first))
        {
            return false;
        }

        foreach (var part in relative.Split('/', '\\'))
        {
            var canon = Canonical(part);
            if (canon.Length == 0 || canon == ".")
            {
                continue;
            }

            return canon == InstallerCanonical;
        }

        return false;
    }

    /// <summary>Whether a top-level name of the per-user folder is the player's data (see <see cref="PlayerData"/>).</summary>
    public static bool IsPlayerData(string topLevelName)
    {
        var canon = Canonical(topLevelName);
        foreach (var name in PlayerData)
        {
            var own = Canonical(name);
            if (canon == own || canon.StartsWith(own + ".", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A file or folder name as the comparisons see it: compatibility forms folded (NFKC),
    /// invisible format characters dropped, trailing dots and spaces cut, upper case.
    /// </summary>
    public static string Canonical(string part)
    {
        var text = part.IsNormalized(NormalizationForm.FormKC) ? part : part.Normalize(NormalizationForm.FormKC);
        var b = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.Format)
            {
                b.Append(c);
            }
        }

        var trimmed = b.ToString().TrimEnd('.', ' ');
        // "." and ".." stay themselves; a name of dots and spaces alone is empty on Windows.
        if (trimmed.Length == 0 && b.ToString() is "." or "..")
        {
            return b.ToString();
        }

        return trimmed.ToUpperInvariant();
    }

    /// <summary>Deletes a folder and everything in it without following links: a link is removed, its target stays.</summary>
    public static void DeleteTree(string path)
    {
        var stack = new Stack<(DirectoryInfo Dir, bool Listed)>();
        stack.Push((new DirectoryInfo(path), false));
        while (stack.Count > 0)
        {
            var (dir, listed) = stack.Pop();
            if (dir.LinkTarget is not null || listed)
            {
                dir.Delete();
                continue;
            }

            stack.Push((dir, true));
            foreach (var entry in dir.EnumerateFileSystemInfos())
            {
                if (entry is DirectoryInfo sub && sub.LinkTarget is null)
                {
                    stack.Push((sub, false));
                }
                else
                {
                    entry.Delete();
                }
            }
        }
    }

    private static readonly string InstallerCanonical = Canonical(InstallerFolder);

    private static bool TryCheck(string root, string candidate, string shown, out string full, out string why, bool installer)
    {
        full = string.Empty;
        var relative = Path.GetRelativePath(root, candidate);
        if (!installer && IsInstallerPath(relative))
        {
            why = $"'{shown}' names the installer's own folder";
            return false;
        }

        // Every existing part must stay inside once links are followed, and must not reach the installer's folder through one.
        var current = root;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is null)
            {
                continue;
            }

            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            var real = target is null ? null : Path.GetFullPath(target.FullName);
            if (real is null || !IsBelow(root, real))
            {
                why = $"'{shown}' goes through a link that leads outside the data folder";
                return false;
            }

            if (!installer && IsInstallerPath(Path.GetRelativePath(root, real)))
            {
                why = $"'{shown}' goes through a link into the installer's own folder";
                return false;
            }

            current = real;
        }

        full = candidate;
        why = string.Empty;
        return true;
    }

    private static bool IsBelow(string root, string path) =>
        path.Length > root.Length + 1 &&
        path.StartsWith(root, StringComparison.Ordinal) &&
        path[root.Length] == Path.DirectorySeparatorChar;
}
