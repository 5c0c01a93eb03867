namespace Platform.Engine;

/// <summary>
/// First-use costs of the engine that a worker can pay ahead: the readers of the in-app bundle
/// manifests (container, checksums, JSON) and the built-in font (the font library and its face).
/// Nothing is kept but the font, which the first text would load anyway.
/// </summary>
public static class EngineWarmup
{
    // A manifest is a few kilobytes; anything far larger is not worth reading ahead.
    private const long MaxManifestBytes = 4 << 20;

    public static void ReadManifests(string streamingAssetsPath)
    {
        var bundles = Path.Combine(streamingAssetsPath, "Bundles");
        if (!Directory.Exists(bundles))
        {
            return;
        }

        foreach (var folder in Directory.EnumerateDirectories(bundles))
        {
            var manifest = new FileInfo(Path.Combine(folder, Path.GetFileName(folder)));
            if (manifest.Exists && manifest.Length <= MaxManifestBytes)
            {
                _ = AssetBundle.ReadManifest(File.ReadAllBytes(manifest.FullName), out _);
            }
        }
    }

    public static void LoadFont() => _ = Font.GetBuiltin(Font.DefaultName);
}
