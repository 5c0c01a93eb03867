using System.Formats.Tar;
using System.IO.Compression;

namespace GameTool.Package;

/// <summary>
/// Writes a staged package folder as one archive and reads an archive's file list back. File
/// modes are set here rather than taken from the disk, so a package made on any machine has an
/// executable launcher and nothing else marked executable but the native libraries.
/// </summary>
internal static class PackageArchive
{
    private const UnixFileMode Executable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    // A fixed time for every entry: the same build gives the same archive.
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>One file of an archive: its path with "/" and whether it is marked executable.</summary>
    public sealed record Entry(string Path, bool IsExecutable, long Length);

    /// <summary>Writes every file under <paramref name="stage"/> into the archive, in path order.</summary>
    public static void Write(string stage, string archive, ArchiveKind kind, Func<string, bool> isExecutable)
    {
        var files = Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(stage, f).Replace('\\', '/')))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .ToList();
        var temp = archive + ".tmp";
        using (var output = File.Create(temp))
        {
            if (kind == ArchiveKind.TarGz)
            {
                using var gzip = new GZipStream(output, CompressionLevel.Optimal);
                using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
                foreach (var (full, rel) in files)
                {
                    using var data = File.OpenRead(full);
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, rel)
                    {
                        Mode = isExecutable(rel) ? Executable : Plain,
                        ModificationTime = EntryTime,
                        DataStream = data,
                    });
                }
            }
            else
            {
                using var zip = new ZipArchive(output, ZipArchiveMode.Create);
                foreach (var (full, rel) in files)
                {
                    var entry = zip.CreateEntry(rel, CompressionLevel.Optimal);
                    entry.LastWriteTime = EntryTime;
                    // Unix tools (and macOS's Archive Utility) read the mode from the high half; 0x8000 marks a regular file.
                    entry.ExternalAttributes = (int)(((uint)(isExecutable(rel) ? Executable : Plain) | 0x8000u) << 16);
                    using var to = entry.Open();
                    using var from = File.OpenRead(full);
                    from.CopyTo(to);
                }
            }
        }

        File.Move(temp, archive, true);
    }

    /// <summary>The files of a .tar.gz or .zip archive.</summary>
    public static List<Entry> List(string archive)
    {
        var entries = new List<Entry>();
        if (archive.EndsWith(".tar.gz", StringComparison.OrdinalIgnoreCase))
        {
            using var input = File.OpenRead(archive);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                {
                    entries.Add(new Entry(e.Name, (e.Mode & UnixFileMode.UserExecute) != 0, e.Length));
                }
            }
        }
        else
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                if (!e.FullName.EndsWith('/'))
                {
                    var mode = (UnixFileMode)((uint)e.ExternalAttributes >> 16 & 0xFFF);
                    entries.Add(new Entry(e.FullName, (mode & UnixFileMode.UserExecute) != 0, e.Length));
                }
            }
        }

        return entries;
    }
}
