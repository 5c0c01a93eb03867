using System.Text.Json;
using Quillon;

namespace Vortel;

/// <summary>
/// Installs a verified update into the per-user folder as one set. Downloaded files wait in
/// ".update/staging/&lt;sha256&gt;"; installing writes a journal (the commit point), moves the staged
/// files to their paths, removes the files of the old version that the new one no longer has,
/// records the new version in ".update/installed.json" and drops the journal. A process killed
/// before the journal exists leaves the old version; one killed after it is completed by
/// <see cref="Recover"/> at the next start, before anything reads the per-user folder.
/// </summary>
public sealed class UpdateInstaller
{
    private const string JournalName = "journal.json";
    private const string InstalledName = "installed.json";

    public UpdateInstaller(string dataRoot)
    {
        DataRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataRoot));
        StateDir = Path.Combine(DataRoot, UpdatePath.StateFolder);
        StagingDir = Path.Combine(StateDir, "staging");
    }

    public string DataRoot { get; }

    public string StateDir { get; }

    public string StagingDir { get; }

    /// <summary>Called with the name of each step as it is passed; tests throw from it to stand for a killed process.</summary>
    internal Action<string>? CrashPoint { get; set; }

    private string JournalPath => Path.Combine(StateDir, JournalName);

    private string InstalledPath => Path.Combine(StateDir, InstalledName);

    /// <summary>The installed update, or nothing (in-app content only). A damaged record is logged and counts as none.</summary>
    public UpdateManifest? ReadInstalled()
    {
        if (!File.Exists(InstalledPath))
        {
            return null;
        }

        try
        {
            return UpdateManifest.Parse(ReadCapped(InstalledPath), InstalledPath);
        }
        catch (Exception e) when (e is UpdateException or IOException or UnauthorizedAccessException)
        {
            Log.Error("The record of the installed update cannot be read ({0}); the installed version counts as the in-app one", e.Message);
            return null;
        }
    }

    /// <summary>The staged (downloaded and verified) copy of a file's bytes.</summary>
    public string StagedPath(string sha256) => Path.Combine(StagingDir, sha256);

    /// <summary>Where a file's bytes are downloaded before their hash is checked (the downloader keeps its part file beside it).</summary>
    public string DownloadPath(string sha256) => Path.Combine(StagingDir, sha256 + ".download");

    /// <summary>
    /// The files of <paramref name="target"/> that the per-user folder does not already hold as
    /// installed: what must be staged before <see cref="Install"/>.
    /// </summary>
    public List<UpdateFileEntry> Missing(UpdateManifest target)
    {
        var installed = ReadInstalled()?.Files.ToDictionary(f => f.Path, StringComparer.Ordinal) ?? [];
        var missing = new List<UpdateFileEntry>();
        foreach (var file in target.Files)
        {
            if (installed.TryGetValue(file.Path, out var have) && have.Sha256 == file.Sha256 && have.Size == file.Size)
            {
                var full = Path.Combine(DataRoot, file.Path);
                if (File.Exists(full) && new FileInfo(full).Length == file.Size)
                {
                    continue;
                }
            }

            missing.Add(file);
        }

        return missing;
    }

    /// <summary>
    /// Puts <paramref name="target"/> in place. Every file <see cref="Missing"/> names must be
    /// staged. Throws <see cref="UpdateException"/> before the commit point with nothing changed.
    /// </summary>
    public void Install(UpdateManifest target)
    {
        var missing = Missing(target);
        foreach (var file in missing)
        {
            if (!File.Exists(StagedPath(file.Sha256)))
            {
                throw new UpdateException(UpdateFault.Damaged, $"Update {target.Version}: {file.Path} was not downloaded; nothing installed");
            }

            // Every destination is checked before anything moves, so a refused path changes nothing.
            Resolve(file.Path);
        }

        var keep = target.Files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        var removes = (ReadInstalled()?.Files ?? []).Select(f => f.Path).Where(p => !keep.Contains(p)).ToList();
        var journal = new Journal(target.ToJson(), missing.Select(f => new Move(f.Sha256, f.Path)).ToList(), removes);
        // The journal must never reach the disk before the files it moves: all flushed first, in parallel.
        Guard(() => Parallel.ForEach(missing.Select(f => StagedPath(f.Sha256)).Distinct(), FlushToDisk), "cannot flush the downloaded files");
        CrashPoint?.Invoke("prepared");
        Guard(() => WriteAtomically(JournalPath, journal.ToJson()), "cannot write the update journal");
        CrashPoint?.Invoke("journal");
        Apply(journal);
    }

    /// <summary>Completes an install that a killed process left half done; true when there was one.</summary>
    public bool Recover()
    {
        if (!File.Exists(JournalPath))
        {
            CleanTemporaryFiles();
            return false;
        }

        Journal journal;
        try
        {
            journal = Journal.Parse(ReadCapped(JournalPath));
        }
        catch (Exception e) when (e is JsonException or UpdateException or FormatException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            // Written by rename, so it is whole unless the disk damaged it: nothing to complete.
            Log.Error("The update journal {0} cannot be read ({1}); it is dropped and the recorded version stays", JournalPath, e.Message);
            TryDelete(JournalPath);
            return false;
        }

        Log.Warning("An update install was interrupted; completing version {0}", journal.Target.Version);
        Apply(journal);
        return true;
    }

    /// <summary>Drops staged and partial downloads that no longer serve (keeps the ones of <paramref name="target"/>).</summary>
    public void PruneStaging(UpdateManifest? target)
    {
        if (!Directory.Exists(StagingDir))
        {
            return;
        }

        var wanted = target?.Files.Select(f => f.Sha256).ToHashSet(StringComparer.Ordinal) ?? [];
        foreach (var file in Directory.GetFiles(StagingDir))
        {
            // "<sha>", "<sha>.download", and the downloader's "<sha>.download.part" and ".part.etag".
            var sha = Path.GetFileName(file).Split('.')[0];
            if (!wanted.Contains(sha))
            {
                TryDelete(file);
            }
        }
    }

    private void Apply(Journal journal)
    {
        try
        {
            ApplyMoves(journal);
        }
        finally
        {
            // The path rules list the per-user folder once; installed and removed files change it.
            VResourceModule.PersistentFilesChanged();
        }
    }

    private void ApplyMoves(Journal journal)
    {
        // The last use of a hash moves the staged file; earlier uses (identical files) copy it.
        var lastUse = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < journal.Moves.Count; i++)
        {
            lastUse[journal.Moves[i].Sha256] = i;
        }

        for (var i = 0; i < journal.Moves.Count; i++)
        {
            var move = journal.Moves[i];
            var staged = StagedPath(move.Sha256);
            var dst = Resolve(move.Path);
            // On a replay a missing staged file means its last move, and so every copy before it, is done.
            if (File.Exists(staged))
            {
                Guard(
                    () =>
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
                        if (lastUse[move.Sha256] == i)
                        {
                            File.Move(staged, dst, overwrite: true);
                        }
                        else
                        {
                            var temp = dst + ".update-tmp";
                            File.Copy(staged, temp, overwrite: true);
                            File.Move(temp, dst, overwrite: true);
                        }
                    },
                    "cannot write " + move.Path);
            }

            CrashPoint?.Invoke("file:" + i);
        }

        foreach (var path in journal.Removes)
        {
            var full = Resolve(path);
            Guard(() => File.Delete(full), "cannot remove " + path);
        }

        CrashPoint?.Invoke("removed");
        Guard(() => WriteAtomically(InstalledPath, journal.TargetJson), "cannot record the installed version");
        CrashPoint?.Invoke("recorded");
        Guard(() => File.Delete(JournalPath), "cannot drop the update journal");
        PruneStaging(null);
    }

    // A path of a signed manifest, made a file path below the per-user folder; links that lead out are refused.
    private string Resolve(string relative)
    {
        if (UpdatePath.Problem(relative) is { } problem ||
            !DataFolder.TryResolve(DataRoot, relative, out var full, out problem))
        {
            throw new UpdateException(UpdateFault.Damaged, $"Update path '{relative}' refused: {problem}");
        }

        if (Directory.Exists(full))
        {
            throw new UpdateException(UpdateFault.Unwritable, $"Update path '{relative}' is a folder in {DataRoot}");
        }

        return full;
    }

    private void CleanTemporaryFiles()
    {
        foreach (var name in new[] { JournalName, InstalledName })
        {
            TryDelete(Path.Combine(StateDir, name + ".tmp"));
        }
    }

    private static void FlushToDisk(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        stream.Flush(true);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }

        File.Move(temp, path, overwrite: true);
    }

    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > UpdateManifest.MaxManifestBytes * 2L)
        {
            throw new UpdateException(UpdateFault.Damaged, $"{path} is larger than an update record can be");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Runs a file operation; a full disk or an unwritable folder becomes an <see cref="UpdateException"/>.</summary>
    internal static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw FileFault(e, what);
        }
    }

    internal static UpdateException FileFault(Exception e, string what) =>
        IsDiskFull(e)
            ? new UpdateException(UpdateFault.DiskFull, $"Update: {what}: the disk is full ({e.Message})", e)
            : new UpdateException(UpdateFault.Unwritable, $"Update: {what}: {e.Message}", e);

    // ENOSPC on Unix (28), ERROR_HANDLE_DISK_FULL / ERROR_DISK_FULL on Windows.
    private static bool IsDiskFull(Exception e) =>
        e is IOException && ((e.HResult & 0xFFFF) is 28 or 39 or 112 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed record Move(string Sha256, string Path);

    private sealed record Journal(byte[] TargetJson, List<Move> Moves, List<string> Removes)
    {
        public UpdateManifest Target { get; } = UpdateManifest.Parse(TargetJson, JournalName);

        public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["target"] = Convert.ToBase64String(TargetJson),
            ["moves"] = Moves.Select(m => new[] { m.Sha256, m.Path }).ToArray(),
            ["removes"] = Removes,
        });

        public static Journal Parse(byte[] json)
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 6 });
            var root = doc.RootElement;
            var target = Convert.FromBase64String(root.GetProperty("target").GetString()!);
            var moves = root.GetProperty("moves").EnumerateArray()
                .Select(m => new Move(m[0].GetString()!, m[1].GetString()!)).ToList();
            var removes = root.GetProperty("removes").EnumerateArray().Select(r => r.GetString()!).ToList();
            return new Journal(target, moves, removes);
        }
    }
}
