namespace GameTool.Package;

/// <summary>
/// What a package's file list must show: the executable (marked executable where the platform
/// reads modes), the platform's own native libraries and the built content, all under the one
/// top folder; no other platform's natives, no debug symbols, no per-platform "runtimes/" tree.
/// </summary>
internal static class PackageCheck
{
    public static List<string> Problems(PackageTarget target, string name, IReadOnlyCollection<PackageArchive.Entry> entries)
    {
        var problems = new List<string>();
        var byPath = entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
        foreach (var required in target.RequiredFiles(name))
        {
            if (!byPath.ContainsKey(required))
            {
                problems.Add($"missing {required}");
            }
        }

        var exe = target.AppFolder(name) + target.Executable;
        if (target.Kind != ArchiveKind.Zip && byPath.TryGetValue(exe, out var launcher) && !launcher.IsExecutable)
        {
            problems.Add($"{exe} is not marked executable");
        }

        var top = target.AppFolder(name).Split('/')[0] + "/";
        var foreign = target.ForeignNatives.ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
        {
            var file = e.Path[(e.Path.LastIndexOf('/') + 1)..];
            if (!e.Path.StartsWith(top, StringComparison.Ordinal))
            {
                problems.Add($"{e.Path} is outside {top}");
            }

            if (foreign.Contains(file))
            {
                problems.Add($"{e.Path} is another platform's native library");
            }

            if (file.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase))
            {
                problems.Add($"{e.Path} is a debug-symbol file");
            }

            if (e.Path.Contains("/runtimes/", StringComparison.Ordinal))
            {
                problems.Add($"{e.Path} is in a per-platform runtimes folder");
            }
        }

        return problems;
    }
}
