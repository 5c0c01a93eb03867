namespace Vortel;

/// <summary>One file of an update: its path relative to the per-user folder, its size and its SHA-256 (lower-case hex).</summary>
public sealed record UpdateFileEntry(string Path, long Size, string Sha256);
