/*
 * Reads a platform's manifest archive and holds its table against the bundle files on disk. A
 * missing or unreadable manifest ends the check at once, as there is then no list to go by; later
 * problems are collected, so one run reports them together. Nothing is written, and files the
 * manifest does not name go unmentioned.
 */
using Platform.Engine;

namespace GameTool.Bundles;

/// <summary>Checks a built bundle folder: the manifest reads, every bundle it names exists, reads and matches its hash, and the dependency table has no cycle.</summary>
internal static class BundleVerifier
{
    /// <summary>Problems found in one platform folder (empty when it is sound), and the number of bundles checked.</summary>
    public static (List<string> Problems, int Checked) Verify(string platformFolder, string platform)
    {
        var problems = new List<string>();
        // The archive is named after the platform, so the folder Linux holds a file Linux.
        var manifestPath = Path.Combine(platformFolder, platform);
        if (!File.Exists(manifestPath))
        {
            problems.Add($"{manifestPath}: the manifest archive is missing.");
            return (problems, 0);
        }

        var manifest = AssetBundle.ReadManifest(File.ReadAllBytes(manifestPath), out var error);
        if (manifest is null)
        {
            problems.Add($"{manifestPath}: {error}");
            return (problems, 0);
        }

        var names = manifest.GetAllAssetBundles();
        foreach (var name in names)
        {
            var file = Path.Combine(platformFolder, name);
            if (!File.Exists(file))
            {
                problems.Add($"{file}: bundle '{name}' named by the manifest does not exist.");
                continue;
            }

            var bytes = File.ReadAllBytes(file);
            var hash = AssetBundleBuilder.Hash(bytes);
            // Does not skip the rest: one damaged file can yield both a hash problem and a read
            // problem.
            if (hash != manifest.GetAssetBundleHash(name))
            {
                problems.Add($"{file}: content hash {hash} does not match the manifest's {manifest.GetAssetBundleHash(name)}.");
            }

            var index = AssetBundle.ReadIndex(bytes, out var bundleError);
            if (index is null)
            {
                problems.Add($"{file}: {bundleError}");
            }

            foreach (var dep in manifest.GetDirectDependencies(name))
            {
                // Only the listing is checked here; the dependency's file is checked when its own
                // entry comes up.
                if (!manifest.Contains(dep))
                {
                    problems.Add($"{file}: depends on '{dep}', which the manifest does not list.");
                }
            }
        }

        foreach (var cycle in manifest.Cycles)
        {
            problems.Add($"{manifestPath}: dependency cycle: {string.Join(" -> ", cycle)} -> {cycle[0]}");
        }

        // The count covers the names listed, including bundles whose file is missing.
        return (problems, names.Length);
    }
}
