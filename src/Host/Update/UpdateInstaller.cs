using System.Security.Cryptography;
using System.Text.Json;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// Installs a verified update into the per-user folder as one set. Downloaded files wait in
/// ".update/staging/&lt;sha256&gt;"; installing writes a journal (the commit point), moves the staged
/// files to their paths, removes the files of the old version that the new one no longer has,
/// records the new version in ".update/installed.json" and drops the journal. A process killed
/// before the journal exists leaves the old version; one killed after it is completed by
/// <see cref="Recover"/> at the next start, before anything reads the per-user folder. The journal
/// carries the signed manifest it completes and that manifest's hash; recovery opens it with the
/// public key again and checks every move and removal against it, so a journal no signed manifest
/// stands behind is set aside, not followed. A journal or record that cannot be read is logged
/// with its file and set aside, and the game starts on what it has.
/// </summary>
public sealed class UpdateInstaller
{
    private const string JournalName = "journal.json";
    private const string InstalledName = "installed.json";

    private const int JournalFormat = 2;

    /// <param name="dataRoot">The per-user folder.</param>
    /// <param name="publicKey">The key updates are signed with ("[Vortel] UpdatePublicKey"); without one no journal is trusted.</param>
    public UpdateInstaller(string dataRoot, string? publicKey)
    {
        DataRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataRoot));
        StateDir = Path.Combine(DataRoot, UpdatePath.StateFolder);
        StagingDir = Path.Combine(StateDir, "staging");
        PublicKey = publicKey;
    }

    public string DataRoot { get; }

    public string? PublicKey { get; }

    public string StateDir { get; }

    public string StagingDir { get; }

    /// <summary>Called with the name of each step as it is passed; tests throw from it to stand for a killed process.</summary>
    internal Action<string>? CrashPoint { get; set; }

    private string JournalPath => Path.Combine(StateDir, JournalName);

    private string InstalledPath => Path.Combine(StateDir, InstalledName);

    /// <summary>The installed update, or nothing (in-app content only). A damaged record is logged and counts as none.</summary>
    public UpdateManifest? ReadInstalled() => ReadInstalledRecord()?.Manifest;

    /// <summary>The SHA-256 of the installed manifest (the record holds its exact bytes), or nothing.</summary>
    public string? InstalledSha256() => ReadInstalledRecord()?.Sha256;

    private (UpdateManifest Manifest, string Sha256)? ReadInstalledRecord()
    {
        if (!File.Exists(InstalledPath))
        {
            return null;
        }

        try
        {
            CheckOwnFolder(InstalledPath);
            var bytes = ReadCapped(InstalledPath);
            return (UpdateManifest.Parse(bytes, InstalledPath), Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
        catch (Exception e)
        {
            // Any damage, of any kind: the in-app version counts, and the next update installs afresh.
            Log.Error("The record of the installed update {0} cannot be read ({1}); it is set aside and the installed version counts as the in-app one", InstalledPath, e.Message);
            SetAside(InstalledPath);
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
    public void Install(UpdateManifest target, byte[] envelope)
    {
        // The set must be the one the signed manifest names, file for file.
        var signed = OpenSigned(envelope, "the update to install");
        if (!SameFiles(signed.Manifest, target))
        {
            throw new UpdateException(UpdateFault.Untrusted, $"Update {target.Version}: the files to install are not the ones the signed manifest lists; nothing installed");
        }

        CheckOwnFolder(StagingDir);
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
        foreach (var path in removes)
        {
            // A removal through a link that leads out is refused before the commit point too.
            Resolve(path);
        }

        var journal = new Journal(envelope, signed.Sha256, missing.Select(f => new Move(f.Sha256, f.Path)).ToList(), removes) { Target = signed.Manifest, TargetJson = signed.Json };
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
            CheckOwnFolder(JournalPath);
            journal = Journal.Parse(ReadCapped(JournalPath));
            var signed = OpenSigned(journal.Envelope, JournalPath);
            if (signed.Sha256 != journal.ManifestSha256)
            {
                throw new UpdateException(UpdateFault.Untrusted, $"names manifest {journal.ManifestSha256} but carries {signed.Sha256}");
            }

            var listed = signed.Manifest.Files.Select(f => (f.Sha256, f.Path)).ToHashSet();
            var paths = signed.Manifest.Files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
            foreach (var move in journal.Moves)
            {
                if (!listed.Contains((move.Sha256, move.Path)))
                {
                    throw new UpdateException(UpdateFault.Untrusted, $"moves {move.Path}, which the signed manifest does not list with that hash");
                }

                Resolve(move.Path);
            }

            foreach (var path in journal.Removes)
            {
                if (paths.Contains(path))
                {
                    throw new UpdateException(UpdateFault.Untrusted, $"removes {path}, which the signed manifest keeps");
                }

                Resolve(path);
            }

            journal = journal with { Target = signed.Manifest, TargetJson = signed.Json };
        }
        catch (Exception e)
        {
            // Nothing to complete that a signed manifest stands behind: set aside so the next start does not meet it again.
            Log.Error("The update journal {0} cannot be used ({1}); it is set aside and the recorded version stays", JournalPath, e.Message);
            SetAside(JournalPath);
            return false;
        }

        Log.Warning("An update install was interrupted; completing version {0}", journal.Target!.Version);
        Apply(journal);
        return true;
    }

    /// <summary>The manifest an envelope carries once the public key accepts it, with its exact bytes and their hash.</summary>
    private (UpdateManifest Manifest, byte[] Json, string Sha256) OpenSigned(byte[] envelope, string source)
    {
        var json = UpdateSignature.Open(envelope, PublicKey, source);
        return (UpdateManifest.Parse(json, source), json, Convert.ToHexStringLower(SHA256.HashData(json)));
    }

    private static bool SameFiles(UpdateManifest a, UpdateManifest b) =>
        a.Version == b.Version && a.Files.Count == b.Files.Count && a.Files.Zip(b.Files).All(p => p.First == p.Second);

    // The installer's own folder must be a real folder of the per-user folder: a link there would
    // make the staging clean-up or a move act on whatever it points to.
    private void CheckOwnFolder(string path)
    {
        if (!UserFolder.TryCheckFull(DataRoot, path, out var why, installer: true))
        {
            throw new UpdateException(UpdateFault.Unwritable, $"Update: {why}");
        }
    }

    // Moves a damaged journal or record out of the way as a numbered copy beside it.
    private void SetAside(string path)
    {
        try
        {
            for (var n = 1; n < 1000; n++)
            {
                var copy = $"{path}.damaged-{n}";
                if (!File.Exists(copy))
                {
                    File.Move(path, copy);
                    return;
                }
            }

            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Update: {0} cannot be set aside ({1})", path, e.Message);
        }
    }

    /// <summary>Drops staged and partial downloads that no longer serve (keeps the ones of <paramref name="target"/>).</summary>
    public void PruneStaging(UpdateManifest? target)
    {
        if (!Directory.Exists(StagingDir))
        {
            return;
        }

        CheckOwnFolder(StagingDir);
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
            !UserFolder.TryResolve(DataRoot, relative, out var full, out problem!))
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

    /// <summary>The commit point: the signed manifest (envelope), its manifest's hash, the moves and the removals.</summary>
    private sealed record Journal(byte[] Envelope, string ManifestSha256, List<Move> Moves, List<string> Removes)
    {
        public UpdateManifest? Target { get; init; }

        public byte[] TargetJson { get; init; } = [];

        public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["format"] = JournalFormat,
            ["manifest"] = Convert.ToBase64String(Envelope),
            ["sha256"] = ManifestSha256,
            ["moves"] = Moves.Select(m => new[] { m.Sha256, m.Path }).ToArray(),
            ["removes"] = Removes,
        });

        /// <summary>Every field checked: a number where a number belongs, hashes of 64 hex digits, paths by the update's path rules.</summary>
        public static Journal Parse(byte[] json)
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 6 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad("not a JSON object");
            }

            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != JournalFormat)
            {
                throw Bad($"format is not {JournalFormat}");
            }

            var envelope = Text(root, "manifest");
            var bytes = new byte[envelope.Length];
            if (!Convert.TryFromBase64String(envelope, bytes, out var length) || length == 0)
            {
                throw Bad("'manifest' is not base64");
            }

            var sha = Hash(Text(root, "sha256"), "'sha256'");
            var moves = new List<Move>();
            foreach (var m in Array(root, "moves"))
            {
                if (m.ValueKind != JsonValueKind.Array || m.GetArrayLength() != 2 || m[0].ValueKind != JsonValueKind.String || m[1].ValueKind != JsonValueKind.String)
                {
                    throw Bad("a move is not a hash and a path");
                }

                moves.Add(new Move(Hash(m[0].GetString()!, "a move's hash"), Checked(m[1].GetString()!)));
            }

            var removes = new List<string>();
            foreach (var r in Array(root, "removes"))
            {
                removes.Add(r.ValueKind == JsonValueKind.String ? Checked(r.GetString()!) : throw Bad("a removal is not a path"));
            }

            return new Journal(bytes[..length], sha, moves, removes);
        }

        private static string Text(JsonElement root, string name) =>
            root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad($"no text '{name}'");

        private static JsonElement.ArrayEnumerator Array(JsonElement root, string name) =>
            root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Bad($"no list '{name}'");

        private static string Hash(string text, string what) =>
            text.Length == 64 && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f') ? text : throw Bad(what + " is not 64 hexadecimal digits");

        private static string Checked(string path) =>
            UpdatePath.Problem(path) is { } problem ? throw Bad($"path '{path}': {problem}") : path;

        private static UpdateException Bad(string why) => new(UpdateFault.Damaged, why);
    }
}
