namespace Platform.Engine;

/// <summary>
/// The files under the per-user folder, listed once and then answered from memory: resolving a
/// path checks the downloaded copy first, and a file-system check per resolved path was a quarter
/// of loading a large bundle graph. Whoever writes, moves or deletes files there calls
/// <see cref="Changed"/> afterwards (from any thread); the next lookup lists the folder again.
/// Another program may write there too: a watcher of the folder marks the listing outdated on
/// any change it reports, so lookups cost nothing more and still see outside writes.
/// </summary>
public static class PersistentFolderIndex
{
    // Case as the file system of this machine sees it.
    private static readonly StringComparer Comparer = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparer.OrdinalIgnoreCase
        : StringComparer.Ordinal;

    // Each engine has its own listing (tests run engines over different folders side by side).
    private static State S => Engine.CurrentOrNull is { } engine ? engine.State<State>() : NoEngine;

    private static readonly State NoEngine = new();

    /// <summary>Files under the folder were written, moved or removed.</summary>
    public static void Changed() => Interlocked.Increment(ref S.Version);

    /// <summary>Whether <paramref name="root"/> + <paramref name="url"/> is a file; root ends with "/".</summary>
    public static bool Exists(string root, string url)
    {
        // Paths the listing cannot answer exactly ("..", "./", doubled or back slashes, rooted) ask the file system.
        if (!IsPlainRelative(url))
        {
            return File.Exists(root + url);
        }

        // A change that lands while the folder is being listed leaves the new list outdated at once.
        var state = S;
        var version = Volatile.Read(ref state.Version);
        var index = state.Index;
        if (index is null || index.Version != version || !string.Equals(index.Root, root, StringComparison.Ordinal))
        {
            state.Watch(root);
            index = Build(root, version);
            state.Index = index;
        }

        // A folder that does not exist yet cannot be watched: it is looked for again at the next lookup.
        if (state.Missing)
        {
            state.Index = null;
        }

        return index.Files.Contains(url);
    }

    private static bool IsPlainRelative(string url)
    {
        if (url.Length == 0 || url[0] == '/' || url[^1] == '/' || url.Contains('\\') || url.Contains('\0') || url.Contains("//", StringComparison.Ordinal))
        {
            return false;
        }

        // Part by part without splitting: every resolved path passes here.
        var rest = url.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            if (part is "." or "..")
            {
                return false;
            }

            if (cut < 0)
            {
                return true;
            }

            rest = rest[(cut + 1)..];
        }
    }

    private static Index Build(string root, int version)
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

        return new Index(root, files, version);
    }

    private sealed record Index(string Root, HashSet<string> Files, int Version);

    private sealed class State : IDisposable
    {
        public volatile Index? Index;
        public int Version;
        private FileSystemWatcher? _watcher;
        private string? _watched;

        public bool Missing { get; private set; }

        public void Watch(string root)
        {
            if (!Missing && string.Equals(_watched, root, StringComparison.Ordinal))
            {
                return;
            }

            Dispose();
            var dir = root.TrimEnd('/');
            Missing = !Directory.Exists(dir);
            if (Missing)
            {
                return;
            }

            try
            {
                var watcher = new FileSystemWatcher(dir)
                {
                    IncludeSubdirectories = true,
                    NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName,
                };
                FileSystemEventHandler changed = (_, _) => Interlocked.Increment(ref Version);
                watcher.Created += changed;
                watcher.Deleted += changed;
                watcher.Renamed += (_, _) => Interlocked.Increment(ref Version);
                watcher.Error += (_, _) => Interlocked.Increment(ref Version);
                watcher.EnableRaisingEvents = true;
                _watcher = watcher;
                _watched = root;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
            {
                // No watcher to be had (the system's limit of them reached): only the host's own
                // writers refresh the listing, as before.
                _watcher = null;
                _watched = root;
            }
        }

        public void Dispose()
        {
            _watcher?.Dispose();
            _watcher = null;
            _watched = null;
        }
    }
}
