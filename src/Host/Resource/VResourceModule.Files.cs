using Platform.Engine;
using Platform.Sdk;

namespace Vortel;

/// <summary>Direct synchronous reads of in-app and per-user files, and the asset loads that wrap them.</summary>
public partial class VResourceModule : NodeBehaviour
{
    public static string GetAppDataPath() => Engine.Current.App.PersistentDataPath.Replace('\\', '/');

    public static bool IsStreamingAssetsExists(string path) =>
        IsInsideRoot(path) && (IsAndroid ? PackageFiles.isAssetExists(path) : File.Exists(Path.Combine(Engine.Current.App.StreamingAssetsPath, path)));

    public static byte[] LoadSyncFromStreamingAssets(string path)
    {
        if (!IsStreamingAssetsExists(path))
        {
            throw new FileNotFoundException("Not exist StreamingAssets path: " + path);
        }

        return ReadStreamingAssets(path);
    }

    /// <summary>The in-app file's bytes for a path the path rules have just found (no second existence check).</summary>
    internal static byte[] ReadStreamingAssets(string path) =>
        !IsInsideRoot(path) ? throw new FileNotFoundException("Not exist StreamingAssets path: " + path)
        : IsAndroid ? PackageFiles.getAssetBytes(path) : ReadAllBytes(Path.Combine(Engine.Current.App.StreamingAssetsPath, path));

    public static bool IsPersistentDataExist(string path) =>
        IsInsideRoot(path) && File.Exists(Path.Combine(Engine.Current.App.PersistentDataPath, path));

    public static byte[] LoadSyncFromPersistentDataPath(string path)
    {
        if (!IsPersistentDataExist(path))
        {
            throw new FileNotFoundException("Not exist PersistentData path: " + path);
        }

        if (!UserFolder.TryResolve(Engine.Current.App.PersistentDataPath, path, out var full, out var why))
        {
            Log.Error("Refused to read {0} from the per-user folder: {1}", path, why);
            throw new FileNotFoundException("Not exist PersistentData path: " + path);
        }

        return ReadAllBytes(full);
    }

    public static byte[] ReadAllBytes(string resPath)
    {
        using var handle = File.OpenHandle(resPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Every byte is read over (a short read throws), so the array need not be cleared first.
        var bytes = GC.AllocateUninitializedArray<byte>(checked((int)RandomAccess.GetLength(handle)));
        var read = 0;
        while (read < bytes.Length)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0)
            {
                throw new EndOfStreamException($"{resPath} ended after {read} of {bytes.Length} bytes");
            }

            read += n;
        }

        return bytes;
    }

    /// <summary>Loads an asset synchronously (where the bundle allows).</summary>
    public static AssetFileLoader LoadBundle(string path, AssetFileBridgeDelegate? callback = null) =>
        AssetFileLoader.Load(path, callback, LoaderMode.Sync);

    public static AssetFileLoader LoadBundleAsync(string path, AssetFileBridgeDelegate? callback = null) =>
        AssetFileLoader.Load(path, callback, LoaderMode.Async);
}
