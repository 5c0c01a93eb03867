using System.Security.Cryptography;

namespace Fuzz;

/// <summary>Keeps an input that crashed, hung or failed a reader, named by its kind and hash, with a note of what happened.</summary>
public static class Findings
{
    public static string Save(string folder, string kind, byte[] input, string note)
    {
        Directory.CreateDirectory(folder);
        var name = $"{kind}-{Convert.ToHexString(SHA256.HashData(input))[..16].ToLowerInvariant()}.bin";
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, input);
        File.WriteAllText(path + ".txt", note + Environment.NewLine);
        return path;
    }
}

/// <summary>Where the seed corpus and the regression cases are.</summary>
public static class Paths
{
    /// <summary>The corpus and regressions copied beside the program by the build.</summary>
    public static string Output => AppContext.BaseDirectory;

    /// <summary>The project's own folder when running from a build inside the repository (new findings go there), else the output folder.</summary>
    public static string Source
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Fuzz.csproj")))
                {
                    return dir.FullName;
                }

                if (File.Exists(Path.Combine(dir.FullName, "tests", "Fuzz", "Fuzz.csproj")))
                {
                    return Path.Combine(dir.FullName, "tests", "Fuzz");
                }
            }

            return Output;
        }
    }

    public static string SourceRegressions => Path.Combine(Source, "regressions");

    /// <summary>Every file of a target's folder under corpus/ or regressions/, in the output and the source folder, without repeats.</summary>
    public static List<(string Path, byte[] Bytes)> Inputs(string kind, string target)
    {
        var seen = new HashSet<string>();
        var result = new List<(string, byte[])>();
        foreach (var root in new[] { Output, Source }.Distinct())
        {
            var folder = Path.Combine(root, kind, target);
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(folder).Where(f => !f.EndsWith(".txt", StringComparison.Ordinal) || kind == "corpus").Order(StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(file);
                if (seen.Add(Convert.ToHexString(SHA256.HashData(bytes))))
                {
                    result.Add((file, bytes));
                }
            }
        }

        return result;
    }
}
