using System.Collections;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// Loads one bundle by name: first every bundle the manifest lists as a dependency, then its bytes,
/// then the engine bundle. Holds its dependency loaders and the assets taken from it until disposed.
/// </summary>
public class AssetBundleLoader : AbstractResourceLoader
{
    protected internal override IEnumerable<AbstractResourceLoader> WaitsOn => _depLoaders ?? [];

    private static ModuleState S => HostState.Of<ModuleState>();

    private List<object>? _loadedAssets;
    private LoaderMode _loaderMode;
    private AssetBundleLoader[]? _depLoaders;

    public static event Action<string>? NewAssetBundleLoaderEvent
    {
        add => S.NewLoaderEvent += value;
        remove => S.NewLoaderEvent -= value;
    }

    public static event Action<AssetBundleLoader>? AssetBundlerLoaderErrorEvent
    {
        add => S.ErrorEvent += value;
        remove => S.ErrorEvent -= value;
    }

    public VAssetBundleParser? BundleParser { get; private set; }

    public string RelativeResourceUrl { get; private set; } = string.Empty;

    public AssetBundle? Bundle => ResultObject as AssetBundle;

    /// <summary>Whether the bundle was read from a downloaded copy in the per-user folder.</summary>
    public bool IsFromDownload { get; private set; }

    /// <summary>The bundle file's path relative to either root.</summary>
    public string FilePath => VResourceModule.BundlesPathRelative + RelativeResourceUrl;

    /// <summary>The dependency table, once read.</summary>
    public static AssetBundleManifest? Manifest => S.Manifest;

    /// <summary>The dependency loaders this loader holds (empty before its task asked the manifest).</summary>
    public IReadOnlyList<AssetBundleLoader> DependencyLoaders => _depLoaders ?? [];

    public static AssetBundleLoader Load(string url, CAssetBundleLoaderDelegate? callback = null, LoaderMode loaderMode = LoaderMode.Async)
    {
        url = url.ToLowerInvariant();
        LoaderDelgate? wrapped = callback is null ? null : (isOk, obj) => callback(isOk, obj as AssetBundle);
        return AutoNew<AssetBundleLoader>(url, wrapped, false, loaderMode);
    }

    /// <summary>True when the name is that of the manifest archive.</summary>
    public static bool IsBundleFile(string hotName) => hotName == VResourceModule.BundlesPathRelative + VResourceModule.BuildPlatformName;

    /// <summary>Forgets the manifest (unloading its archive and its objects); the next bundle loader reads it again.</summary>
    public static void ReloadManifest()
    {
        S.HasPreloadManifest = false;
        S.MainAssetBundle?.Unload(true);
        S.MainAssetBundle = null;
        S.Manifest = null;
    }

    // The manifest and the bundle events of one engine.
    private sealed class ModuleState
    {
        public bool HasPreloadManifest;
        public AssetBundle? MainAssetBundle;
        public AssetBundleManifest? Manifest;
        public Action<string>? NewLoaderEvent;
        public Action<AssetBundleLoader>? ErrorEvent;
    }

    /// <summary>Records an object taken from this bundle; it is destroyed when this loader is disposed.</summary>
    public void PushLoadedAsset(object asset) => (_loadedAssets ??= []).Add(asset);

    public override void Release()
    {
        if (Engine.Current.App.IsEditor && Url.Contains("Arial", StringComparison.Ordinal))
        {
            Log.Error("要释放Arial字体！！错啦！！builtinextra:{0}", Url);
        }

        base.Release();
    }

    // Reads the dependency table once. A missing or unreadable manifest fails the assertion; the
    // assertion is logged and this loader then completes in error instead of aborting its caller.
    private static void PreLoadManifest()
    {
        if (S.HasPreloadManifest)
        {
            return;
        }

        S.HasPreloadManifest = true;
        var path = VResourceModule.BundlesPathRelative + VResourceModule.BuildPlatformName;
        for (var attempt = 0; ; attempt++)
        {
            var bytesLoader = HotBytesLoader.ForceLoad(path, LoaderMode.Sync);
            var bytes = bytesLoader.Bytes;
            var fromDownload = bytesLoader.Where == GetResourceFullPathType.InDocument;
            bytesLoader.Release();
            S.MainAssetBundle = bytes is null ? null : AssetBundle.LoadFromFileBytes(bytes, path);
            S.Manifest = S.MainAssetBundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ObjectName);

            // A damaged downloaded manifest would disable every bundle: move it aside and read the in-app one.
            if (S.Manifest is null && fromDownload && attempt == 0 && ResourceQuarantine.Quarantine(path, "no readable dependency table"))
            {
                S.MainAssetBundle?.Unload(true);
                continue;
            }

            // So would one whose chains run absurdly deep or name bundles it does not list: each
            // load would walk the chain and log every missing link, at every start.
            if (S.Manifest?.FindFault() is { } fault && fromDownload && attempt == 0 && ResourceQuarantine.Quarantine(path, fault))
            {
                S.MainAssetBundle?.Unload(true);
                continue;
            }

            break;
        }

        try
        {
            Debuger.Assert(S.MainAssetBundle is not null && S.Manifest is not null, "[AssetBundleLoader]No dependency table \"{0}\" in the manifest archive {1}", AssetBundleManifest.ObjectName, path);
        }
        catch (Exception)
        {
            S.MainAssetBundle?.Unload(true);
            S.MainAssetBundle = null;
            S.Manifest = null;
            S.HasPreloadManifest = false;
            return;
        }

        foreach (var cycle in S.Manifest!.Cycles)
        {
            Log.Error("[AssetBundleLoader]Dependency cycle in the manifest {0}: {1} depend on each other; they are loaded without waiting for each other", path, string.Join(" <-> ", cycle));
        }
    }

    protected override void Init(string url, params object?[] args)
    {
        PreLoadManifest();
        base.Init(url, args);
        _loaderMode = args.Length > 0 && args[0] is LoaderMode m ? m : LoaderMode.Async;
        S.NewLoaderEvent?.Invoke(url);
        RelativeResourceUrl = url;
        VResourceModule.LogRequest("AssetBundle", url);
        StartLoadTask(LoadAssetBundle(url));
    }

    private IEnumerator LoadAssetBundle(string relativeUrl)
    {
        var name = relativeUrl.ToLowerInvariant();
        if (S.Manifest is null)
        {
            Log.Error("[AssetBundleLoader]Error Load AssetBundle without a manifest: {0}", name);
            OnFinish(null);
            yield break;
        }

        // References on the direct dependencies only: each of them holds its own. Missing loaders
        // are started deepest first, so no loader starts another from inside its own start (a long
        // chain would nest one start per bundle on the stack).
        var deps = S.Manifest.GetLoadDependencies(name);
        var started = StartMissing(S.Manifest, deps, _loaderMode);
        _depLoaders = new AssetBundleLoader[deps.Length];
        for (var i = 0; i < deps.Length; i++)
        {
            _depLoaders[i] = Load(deps[i], null, _loaderMode);
        }

        if (started is not null)
        {
            // Each started loader is now held by the one that needs it.
            foreach (var loader in started)
            {
                loader.Release();
            }
        }

        foreach (var dep in _depLoaders)
        {
            while (!dep.IsCompleted)
            {
                yield return LoaderWait.Next(dep);
            }
        }

        // Disposed by a collection pass before it completed: give back what it holds and stop.
        if (IsDisposed)
        {
            FreeHeld();
            yield break;
        }

        // A downloaded copy that is not a readable bundle is moved aside and the in-app copy read instead.
        var path = VResourceModule.BundlesPathRelative + name;
        AssetBundle? result;
        for (var attempt = 0; ; attempt++)
        {
            byte[]? bytes;
            GetResourceFullPathType where;
            if (_loaderMode == LoaderMode.Sync && (attempt > 0 || IsForceNew || !HotBytesLoader.IsPooled(path)))
            {
                // Read here, as a Sync bytes loader would: one made only to be released at once
                // would sit in the pool holding the file's bytes until the next collection pass.
                bytes = HotBytesLoader.ReadAtOnce(path, out where);
            }
            else
            {
                // A second try, or a loader made to read afresh, must not revive the bytes read before.
                var bytesLoader = attempt == 0 && !IsForceNew ? HotBytesLoader.Load(path, _loaderMode) : HotBytesLoader.ForceLoad(path, _loaderMode);
                while (!bytesLoader.IsCompleted)
                {
                    yield return LoaderWait.Next(bytesLoader);
                }

                if (IsDisposed)
                {
                    bytesLoader.Release();
                    FreeHeld();
                    yield break;
                }

                bytes = bytesLoader.IsError || bytesLoader.IsReadyDisposed ? null : bytesLoader.Bytes;
                where = bytesLoader.Where;
                bytesLoader.Release();
            }

            if (bytes is null)
            {
                S.ErrorEvent?.Invoke(this);
                Log.Error("[AssetBundleLoader]Error Load Bytes AssetBundle: {0}", name);
                OnFinish(null);
                yield break;
            }

            IsFromDownload = where == GetResourceFullPathType.InDocument;
            Progress = 0.5f;
            BundleParser = new VAssetBundleParser(RelativeResourceUrl, bytes, null);
            while (!BundleParser.IsFinished)
            {
                if (IsReadyDisposed)
                {
                    OnFinish(null);
                    yield break;
                }

                Progress = 0.5f + (0.5f * BundleParser.Progress);
                yield return LoaderWait.Next(BundleParser);
            }

            result = BundleParser.Bundle;
            if (result is null && IsFromDownload && attempt == 0 && ResourceQuarantine.Quarantine(path, "not a readable bundle"))
            {
                continue;
            }

            if (result is not null && IsFromDownload)
            {
                ResourceQuarantine.TrackDownloaded(result, path);
            }

            break;
        }

        Progress = 1;
        if (result is null)
        {
            Log.Error("[AssetBundleLoader]Error Parse AssetBundle: {0}", RelativeResourceUrl);
        }

        OnFinish(result);
    }

    // Depth first over the load dependencies, stopping at bundles that already have a loader (it
    // holds its own); every bundle is entered at most once, so the work is bounded by the table.
    private static List<AssetBundleLoader>? StartMissing(AssetBundleManifest manifest, string[] deps, LoaderMode mode)
    {
        var pool = GetTypeDict(typeof(AssetBundleLoader));
        List<AssetBundleLoader>? started = null;
        HashSet<string>? entered = null;
        Stack<(string? Name, string[] Deps, int Next)>? stack = null;
        var current = (Name: (string?)null, Deps: deps, Next: 0);
        while (true)
        {
            if (current.Next < current.Deps.Length)
            {
                var dep = current.Deps[current.Next++];
                if (pool.ContainsKey(dep) || !(entered ??= new HashSet<string>(StringComparer.Ordinal)).Add(dep))
                {
                    continue;
                }

                (stack ??= new()).Push(current);
                current = (dep, manifest.GetLoadDependencies(dep), 0);
                continue;
            }

            if (current.Name is null)
            {
                return started;
            }

            (started ??= []).Add(Load(current.Name, null, mode));
            current = stack!.Pop();
        }
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        FreeHeld();
    }

    private void FreeHeld()
    {
        BundleParser?.Dispose(false);
        if (_depLoaders is not null)
        {
            foreach (var dep in _depLoaders)
            {
                dep.Release();
            }

            _depLoaders = null;
        }

        if (_loadedAssets is not null)
        {
            foreach (var asset in _loadedAssets)
            {
                EngineObjects.DestroyImmediate(asset);
            }

            _loadedAssets.Clear();
        }
    }
}
