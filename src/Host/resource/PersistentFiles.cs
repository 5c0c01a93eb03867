namespace Vortel;

/// <summary>
/// The files under the per-user folder, listed once and then answered from memory: resolving a
/// path checks the downloaded copy first, and a file-system check per resolved path was a quarter
/// of loading a large bundle graph. Writers of that folder call
/// <see cref="VResourceModule.PersistentFilesChanged"/>, which drops the list until the next lookup.
/// </summary>
internal static class PersistentFiles
{
    // Case as the file system of this machine sees it.
    private static readonly StringComparer Comparer = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparer.OrdinalIgnoreCase
        : StringComparer.Ordinal;

    private static volatile Index? _index;

    public static void Invalidate() => _index = null;

    /// <summary>Whether <paramref name="root"/> + <paramref name="url"/> is a file; root ends with "/".</summary>
    public static bool Exists(string root, string url)
    {
        // Paths the listing cannot answer exactly ("..", "./", doubled or back slashes, rooted) ask the file system.
        if (!IsPlainRelative(url))
        {
            return File.Exists(root + url);
        }

        var index = _index;
        if (index is null || !string.Equals(index.Root, root, StringComparison.Ordinal))
        {
            index = Build(root);
            _index = index;
        }

        return index.Files.Contains(url);
    }

    private static bool IsPlainRelative(string url)
    {
        if (url.Length == 0 || url[0] == '/' || url[^1] == '/' || url.Contains('\\') || url.Contains('\0') || url.Contains("//", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var part in url.Split('/'))
        {
            if (part is "." or "..")
            {
                return false;
            }
        }

        return true;
    }

    private static Index Build(string root)
    {
        var files = new HashSet<string>(Comparer);
        var dir = root.TrimEnd('/');
        if (Directory.Exists(dir))
        {
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = true,
                IgnoreInaccessible = true,
                AttributesToSkip = 0,
                ReturnSpecialDirectories = false,
            };
            foreach (var file in Directory.EnumerateFiles(dir, "*", options))
            {
                files.Add(Path.GetRelativePath(dir, file).Replace('\\', '/'));
            }
        }

        return new Index(root, files);
    }

    private sealed record Index(string Root, HashSet<string> Files);
}
