using System.Security.Cryptography;
using System.Text;

namespace GameTool.Bundles;

/// <summary>
/// What a finished bundle build read and wrote: the tool's own code, its options, and the length
/// and time stamp of every input and output file. When all of it is as it was, the next build has
/// nothing to do and skips its work (drawing the generated pictures and sounds included).
/// </summary>
internal static class BuildState
{
    /// <summary>The fingerprint of a build: its options, the tool's code and every file below the given folders.</summary>
    public static string Fingerprint(string options, IEnumerable<string> folders)
    {
        var text = new StringBuilder(options).Append('\n');
        foreach (var assembly in new[] { typeof(BuildState).Assembly, typeof(Platform.Engine.Node).Assembly, typeof(Vortel.Log).Assembly, typeof(Game).Assembly })
        {
            text.Append(assembly.ManifestModule.ModuleVersionId).Append('\n');
        }

        foreach (var folder in folders)
        {
            text.Append("# ").Append(folder).Append('\n');
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var info = new FileInfo(file);
                text.Append(Path.GetRelativePath(folder, file)).Append('\t').Append(info.Length).Append('\t').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
            }
        }

        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    public static bool IsCurrent(string? stateFile, string fingerprint) =>
        stateFile is not null && File.Exists(stateFile) && File.ReadAllText(stateFile).Trim() == fingerprint;

    public static void Save(string? stateFile, string fingerprint)
    {
        if (stateFile is null)
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(stateFile))!);
        File.WriteAllText(stateFile, fingerprint);
    }
}
