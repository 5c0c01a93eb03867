using System.IO.Compression;

namespace Platform.Sdk;

/// <summary>
/// The package-file helper of an Android build: reads files of the installed package's assets/
/// folder. The package is a zip archive; paths are relative to its assets/ folder. Method names are
/// those of the Java helper the game calls.
/// </summary>
public static class PackageFiles
{
    // Each engine keeps its own open package, closed with the engine.
    private static PackageState S => Platform.Engine.Engine.Current.State<PackageState>();

    /// <summary>The package archive; by default the engine's data path (the installed package on Android).</summary>
    public static string? PackagePath
    {
        get => S.PackagePath;
        set => S.PackagePath = value;
    }

    private static string CurrentPackage => PackagePath ?? Platform.Engine.Engine.Current.App.DataPath;

#pragma warning disable IDE1006 // the Java helper's names
    public static bool isAssetExists(string path) => Exists(CurrentPackage, "assets/" + Normalize(path));

    /// <summary>The file's bytes; throws FileNotFoundException when the package has no such asset.</summary>
    public static byte[] getAssetBytes(string path) =>
        Read(CurrentPackage, "assets/" + Normalize(path)) ?? throw new FileNotFoundException($"No asset '{path}' in package {CurrentPackage}");

    public static string getAssetString(string path) => System.Text.Encoding.UTF8.GetString(getAssetBytes(path));
#pragma warning restore IDE1006

    /// <summary>Whether the archive holds the entry (a path inside the zip, "/" separated).</summary>
    public static bool Exists(string packagePath, string entryName)
    {
        var state = S;
        lock (state)
        {
            return state.Open(packagePath)?.ContainsKey(entryName) ?? false;
        }
    }

    /// <summary>The entry's bytes, or null when the archive or the entry is missing.</summary>
    public static byte[]? Read(string packagePath, string entryName)
    {
        var state = S;
        lock (state)
        {
            var entries = state.Open(packagePath);
            if (entries is null || !entries.TryGetValue(entryName, out var entry))
            {
                return null;
            }

            using var s = entry.Open();
            var bytes = new byte[entry.Length];
            s.ReadExactly(bytes);
            return bytes;
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

    private sealed class PackageState : IDisposable
    {
        private string? _openPath;
        private DateTime _openStamp;
        private ZipArchive? _open;
        private Dictionary<string, ZipArchiveEntry>? _entries;

        public string? PackagePath { get; set; }

        // Keeps the last package open: reopened when another one is asked for or the file changed.
        public Dictionary<string, ZipArchiveEntry>? Open(string packagePath)
        {
            if (!File.Exists(packagePath))
            {
                Close();
                return null;
            }

            var stamp = File.GetLastWriteTimeUtc(packagePath);
            if (_open is not null && _openPath == packagePath && _openStamp == stamp)
            {
                return _entries;
            }

            Close();
            try
            {
                var stream = new FileStream(packagePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                _open = new ZipArchive(stream, ZipArchiveMode.Read, false);
                _entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
                foreach (var e in _open.Entries)
                {
                    _entries[e.FullName] = e;
                }

                _openPath = packagePath;
                _openStamp = stamp;
                return _entries;
            }
            catch (InvalidDataException)
            {
                Close();
                return null;
            }
        }

        private void Close()
        {
            _open?.Dispose();
            _open = null;
            _entries = null;
            _openPath = null;
        }

        public void Dispose()
        {
            lock (this)
            {
                Close();
            }
        }
    }
}
