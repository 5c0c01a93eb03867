using System.IO.Compression;
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

/// <summary>
/// A headless engine with a fresh resource system and helpers that lay out bundles (built with the
/// engine's real bundle writer) and the manifest under the in-app root or the per-user folder.
/// </summary>
public sealed class ResourceFixture : IDisposable
{
    private readonly SortedDictionary<string, AssetBundleManifest.BundleInfo> _table = new(StringComparer.Ordinal);

    public ResourceFixture(Action<ApplicationInfo>? configure = null, string? appConfigs = null)
    {
        Test = new TestEngine(configure, appConfigs);
    }

    public TestEngine Test { get; }

    public Engine Engine => Test.Engine;

    public ApplicationInfo App => Engine.App;

    public string Platform => VResourceModule.BuildPlatformName;

    /// <summary>Folder of the bundles in the in-app root (or the per-user folder).</summary>
    public string BundleFolder(bool persistent = false) =>
        Path.Combine(persistent ? App.PersistentDataPath : App.StreamingAssetsPath, "Bundles", Platform);

    /// <summary>Writes a one-asset bundle for a content path (named as the build names it) and enters it in the manifest.</summary>
    public string AddAsset(string assetPath, string type, byte[] payload, string[]? dependsOnAssets = null, bool persistent = false, IEnumerable<byte[]>? extras = null)
    {
        var bundleName = (assetPath + ".bytes").ToLowerInvariant();
        var builder = new AssetBundleBuilder(bundleName, type == AssetTypes.SceneTypeName);
        builder.AddAsset(Path.GetFileNameWithoutExtension(bundleName), type, payload, extras);
        var deps = (dependsOnAssets ?? []).Select(d => (d + ".bytes").ToLowerInvariant()).ToList();
        WriteBundle(bundleName, builder.Build(), deps, persistent);
        return bundleName;
    }

    /// <summary>Writes raw bundle bytes under a bundle name and enters it in the manifest.</summary>
    public void WriteBundle(string bundleName, byte[] bytes, IEnumerable<string>? deps = null, bool persistent = false)
    {
        var path = Path.Combine(BundleFolder(persistent), bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        VResourceModule.PersistentFilesChanged();
        _table[bundleName] = new AssetBundleManifest.BundleInfo { Hash = AssetBundleBuilder.Hash(bytes), Dependencies = [.. deps ?? []] };
    }

    /// <summary>Enters a bundle name in the manifest without writing a file (a missing bundle).</summary>
    public void DeclareBundle(string bundleName, params string[] deps) =>
        _table[bundleName] = new AssetBundleManifest.BundleInfo { Dependencies = [.. deps] };

    public string ManifestPath => Path.Combine(BundleFolder(), Platform);

    public void WriteManifest()
    {
        Directory.CreateDirectory(BundleFolder());
        File.WriteAllBytes(ManifestPath, AssetBundleBuilder.BuildManifest(Platform, new AssetBundleManifest(_table)));
    }

    public void WriteFile(string relativePath, byte[] bytes, bool persistent = false)
    {
        var path = Path.Combine(persistent ? App.PersistentDataPath : App.StreamingAssetsPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        VResourceModule.PersistentFilesChanged();
    }

    /// <summary>Packs the in-app folder into a package archive with an assets/ folder (an Android install).</summary>
    public string PackInAppFolderAsPackage()
    {
        var package = Path.Combine(Test.Root, "game.apk");
        using var zip = ZipFile.Open(package, ZipArchiveMode.Create);
        foreach (var file in Directory.EnumerateFiles(App.StreamingAssetsPath, "*", SearchOption.AllDirectories))
        {
            zip.CreateEntryFromFile(file, "assets/" + Path.GetRelativePath(App.StreamingAssetsPath, file).Replace('\\', '/'));
        }

        return package;
    }

    public void Step(int frames = 1) => Test.Step(frames);

    /// <summary>
    /// Steps frames until the condition holds; worker threads (requests, bundle creation, decoding)
    /// get real time between frames. False once <paramref name="seconds"/> of real time have
    /// passed: a frame count runs out in milliseconds on a loaded machine.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30) => Test.StepUntil(condition, seconds);

    /// <summary>Steps at most <paramref name="maxFrames"/> frames until the condition holds, for work that runs on frames alone.</summary>
    public bool StepFramesUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Test.Step();
        }

        return condition();
    }

    public bool Logged(string fragment) => Test.Logged(fragment);

    public IEnumerable<string> Errors => Test.Errors;

    public static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    public static byte[] Png(int width, int height)
    {
        var t = new Texture2D(width, height);
        t.Fill(new Color32(10, 20, 30, 255));
        return t.EncodeToPNG();
    }

    public void Dispose()
    {
        Test.Dispose();
    }
}
