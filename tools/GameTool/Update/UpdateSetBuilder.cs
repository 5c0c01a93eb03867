/*
 * Builds an update folder in a fixed order: validate the version and roots, list both roots, copy
 * the changed objects, then sign and write the manifest. Files are matched by relative path and
 * compared by size and SHA-256. The manifest comes last, so a failure while copying leaves any
 * earlier manifest in place, and a new one appears only once its objects exist.
 */
using System.Security.Cryptography;
using Vortel;

namespace GameTool.Update;

/// <summary>
/// Compares two built in-app roots by content hash and writes an update set: "files/&lt;sha256&gt;"
/// for every changed or new file and "manifest.json", the signed version manifest. Objects are
/// named by hash, so several versions can share one folder and a client mid-download never sees
/// a file change under it.
/// </summary>
internal sealed class UpdateSetBuilder
{
    public const string ManifestName = "manifest.json";

    public required string OldRoot { get; init; }

    public required string NewRoot { get; init; }

    public required string OutDir { get; init; }

    public required string Version { get; init; }

    public required string PrivateKeyPem { get; init; }

    /// <summary>
    /// Receives the files done, the total and the current name: before each file, and once more at
    /// the end with done equal to total and an empty name.
    /// </summary>
    public Action<int, int, string>? Progress { get; init; }

    /// <summary>
    /// Removed lists paths found only in the old root; they are not recorded in the manifest.
    /// BytesWritten counts only objects copied in this run, so repeating a build into the same
    /// folder gives 0.
    /// </summary>
    public sealed record Result(UpdateManifest Manifest, int Unchanged, List<string> Removed, long BytesWritten);

    public Result Build()
    {
        if (!UpdateVersion.IsValid(Version))
        {
            throw new ArgumentException($"--version '{Version}' is not dotted numbers (for example 2 or 1.4.0).");
        }

        foreach (var (root, what) in new[] { (OldRoot, "old root"), (NewRoot, "new root") })
        {
            if (!Directory.Exists(root))
            {
                throw new DirectoryNotFoundException($"{what} {root}: no such folder.");
            }
        }

        var oldFiles = List(OldRoot);
        var newFiles = List(NewRoot);
        var entries = new List<UpdateFileEntry>();
        var unchanged = 0;
        long written = 0;
        var objects = Path.Combine(OutDir, "files");
        Directory.CreateDirectory(objects);
        for (var i = 0; i < newFiles.Count; i++)
        {
            var relative = newFiles[i];
            Progress?.Invoke(i, newFiles.Count, relative);
            if (UpdatePath.Problem(relative) is { } problem)
            {
                throw new InvalidDataException($"{Path.Combine(NewRoot, relative)}: cannot be part of an update: {problem}.");
            }

            var path = Path.Combine(NewRoot, relative);
            var (size, sha) = Hash(path);
            var oldPath = Path.Combine(OldRoot, relative);
            // The cheap tests come first: the old file is hashed only if the path exists in both
            // roots with the same size.
            if (oldFiles.Contains(relative) && new FileInfo(oldPath).Length == size && Hash(oldPath).Sha256 == sha)
            {
                unchanged++;
                continue;
            }

            entries.Add(new UpdateFileEntry(relative, size, sha));
            var target = Path.Combine(objects, sha);
            // The entry is added even when no copy is needed, so two new files with equal content
            // give two entries that share one object.
            if (!File.Exists(target) || new FileInfo(target).Length != size)
            {
                // Copying to a temporary name and then moving keeps a half-written file from ever
                // bearing a hash name if the copy is interrupted.
                File.Copy(path, target + ".tmp", overwrite: true);
                File.Move(target + ".tmp", target, overwrite: true);
                written += size;
            }
        }

        Progress?.Invoke(newFiles.Count, newFiles.Count, string.Empty);
        var removed = oldFiles.Except(newFiles, StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        var manifest = new UpdateManifest(Version, entries);
        var envelope = UpdateSignature.Sign(manifest.ToJson(), PrivateKeyPem);
        var manifestPath = Path.Combine(OutDir, ManifestName);
        File.WriteAllBytes(manifestPath + ".tmp", envelope);
        File.Move(manifestPath + ".tmp", manifestPath, overwrite: true);
        return new Result(manifest, unchanged, removed, written);
    }

    /// <summary>SHA-256 (lower-case hex) and size of a file.</summary>
    public static (long Size, string Sha256) Hash(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var hash = SHA256.HashData(stream);
        // The lower-case form matters: the hash is compared as a string and also used as the
        // object's file name.
        return (stream.Length, Convert.ToHexStringLower(hash));
    }

    // Relative "/" paths of the regular files below a root, in ordinal order; links are not content.
    private static List<string> List(string root)
    {
        var full = Path.GetFullPath(root);
        var files = new List<string>();
        // Setting AttributesToSkip replaces the default, which skips hidden and system files, so
        // those are included here. Linked folders are not entered either.
        foreach (var file in new DirectoryInfo(full).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            // With "/" on every platform, paths from both roots compare equal and the manifest
            // does not depend on the building machine.
            files.Add(Path.GetRelativePath(full, file.FullName).Replace(Path.DirectorySeparatorChar, '/'));
        }

        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
