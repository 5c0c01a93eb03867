namespace Quillon;

/// <summary>
/// Keeps the script-driven file operations inside the per-user data folder: a relative path is
/// accepted only when it, and every link on its way, stays below that folder.
/// </summary>
internal static class DataFolder
{
    /// <summary>Resolves <paramref name="relative"/> below <paramref name="root"/>; false (with the reason) when it would leave it.</summary>
    public static bool TryResolve(string root, string? relative, out string full, out string why)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(relative))
        {
            why = "empty path";
            return false;
        }

        if (Path.IsPathRooted(relative) || relative.Contains('\0'))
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

        // Every existing part of the path must stay inside once links are followed.
        var current = root;
        foreach (var part in Path.GetRelativePath(root, candidate).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is null)
            {
                continue;
            }

            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !IsBelow(root, Path.GetFullPath(target.FullName)))
            {
                why = $"'{relative}' goes through a link that leads outside the data folder";
                return false;
            }
        }

        full = candidate;
        why = string.Empty;
        return true;
    }

    /// <summary>Deletes a folder and everything in it without following links: a link is removed, its target stays.</summary>
    public static void DeleteTree(string path)
    {
        var info = new DirectoryInfo(path);
        if (info.LinkTarget is not null)
        {
            info.Delete();
            return;
        }

        foreach (var entry in info.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo dir && dir.LinkTarget is null)
            {
                DeleteTree(dir.FullName);
            }
            else
            {
                entry.Delete();
            }
        }

        info.Delete();
    }

    private static bool IsBelow(string root, string path) =>
        path.Length > root.Length + 1 &&
        path.StartsWith(root, StringComparison.Ordinal) &&
        path[root.Length] == Path.DirectorySeparatorChar;
}
