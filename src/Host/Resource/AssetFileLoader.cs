/*
 * Produces a single asset for a resource path and shares the loader among callers that ask for the
 * same key. Load builds the key, Init starts the CoLoad routine, and CoLoad either reads the
 * built-in resources or waits on a bundle loader and takes the asset out of its bundle. Each path
 * through CoLoad that ends normally calls OnFinish, with null meaning failure. The bundle loader
 * stays referenced after a successful load, because the asset belongs to it, and DoDispose gives
 * that reference back.
 */
using System.Collections;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// Loads one asset by its resource path: from its own bundle (with the bundle's dependencies) or,
/// with "IsLoadAssetBundle" = 0, from the built-in resources.
/// </summary>
public class AssetFileLoader : AbstractResourceLoader
{
    protected internal override IEnumerable<AbstractResourceLoader> WaitsOn => _bundleLoader is { } l ? [l] : [];

    private AssetBundleLoader? _bundleLoader;

    public bool IsLoadAssetBundle { get; private set; }

    public object? Asset => ResultObject;

    public override float Progress
    {
        get => _bundleLoader?.Progress ?? 0f;
        protected set => base.Progress = value;
    }

    /// <summary>The bundle loader this loader holds, if any.</summary>
    public AssetBundleLoader? BundleLoader => _bundleLoader;

    public static bool IsEditorLoadAsset =>
        Engine.Current.App.IsEditor && int.TryParse(AppEngine.GetConfig("Vortel", "IsEditorLoadAsset", false), out var v) && v != 0;

    public static AssetFileLoader Load(string path, AssetFileBridgeDelegate? assetFileLoadedCallback = null, LoaderMode loaderMode = LoaderMode.Async)
    {
        // The suffixed path is both the pool key and the bundle name, so "ui/icon" with a
        // configured extension of ".ab" is loaded and shared as "ui/icon.ab".
        var key = IsEditorLoadAsset ? path : path + AppEngine.GetConfig(VortelDefaultConfigs.AssetBundleExt);
        LoaderDelgate? wrapped = assetFileLoadedCallback is null ? null : (isOk, obj) => assetFileLoadedCallback(isOk, obj);
        return AutoNew<AssetFileLoader>(key, wrapped, false, loaderMode);
    }

    /// <summary>Points each material at the engine's shader of the same name.</summary>
    public static void RefreshMaterialsShaders(IEnumerable<Material?> sharedMaterials)
    {
        foreach (var mat in sharedMaterials)
        {
            // A null material, one without a shader, or one whose shader name is not found is left
            // as it was.
            if (mat?.Shader is { } shader && Shader.Find(shader.Name) is { } found)
            {
                mat.Shader = found;
            }
        }
    }

    protected override void Init(string url, params object?[] args)
    {
        var mode = args.Length > 0 && args[0] is LoaderMode m ? m : LoaderMode.Async;
        base.Init(url, args);
        // Must come after base.Init: the routine can run to its end inside this call, and
        // base.Init would then wipe its result and completion flag.
        StartLoadTask(CoLoad(Url, mode));
    }

    private IEnumerator CoLoad(string key, LoaderMode mode)
    {
        // A missing or non-numeric setting counts as 0 and selects the built-in resources. The
        // value is kept per loader because DoDispose uses it to decide who frees the asset.
        IsLoadAssetBundle = int.TryParse(AppEngine.GetConfig("Vortel", "IsLoadAssetBundle"), out var flag) && flag != 0;
        if (IsEditorLoadAsset)
        {
            Log.Error("[AssetFileLoader]IsEditorLoadAsset works only inside the engine's editor, which this build does not have: {0}", key);
            OnFinish(null);
            yield break;
        }

        object? result;
        if (!IsLoadAssetBundle)
        {
            var path = StripLastExtension(key);
            result = Engine.Current.Resources.LoadAsset(path);
            if (result is null)
            {
                Log.Error("Asset is NULL(from Resources Folder): {0}", path);
            }
        }
        else
        {
            // A downloaded bundle whose asset cannot be read is moved aside and the asset loaded
            // once more from a bundle loader of its own, which reads the in-app copy.
            var begin = VResourceModule.LocalSeconds();
            for (var attempt = 0; ; attempt++)
            {
                // The second pass bypasses AssetBundleLoader.Load to force a new loader, since the
                // pooled one would return the same bad bundle; it therefore lower-cases the key
                // itself, as Load does.
                _bundleLoader = attempt == 0 ? AssetBundleLoader.Load(key, null, mode) : AutoNew<AssetBundleLoader>(key.ToLowerInvariant(), null, true, mode);
                while (!_bundleLoader.IsCompleted)
                {
                    if (IsReadyDisposed)
                    {
                        _bundleLoader.Release();
                        // Cleared before OnFinish, which may run DoDispose at once and would
                        // otherwise release the same reference twice.
                        _bundleLoader = null;
                        OnFinish(null);
                        yield break;
                    }

                    yield return LoaderWait.Next(_bundleLoader);
                }

                if (!_bundleLoader.IsSuccess)
                {
                    Log.Error("[AssetFileLoader]Load BundleLoader Failed(Error) when Finished: {0}", key);
                    _bundleLoader.Release();
                    _bundleLoader = null;
                    OnFinish(null);
                    yield break;
                }

                // Only the last extension goes: "ui/Icon.prefab.ab" gives "icon.prefab".
                var assetName = Path.GetFileNameWithoutExtension(key).ToLowerInvariant();
                var bundle = _bundleLoader.Bundle!;
                if (bundle.IsStreamedSceneAssetBundle)
                {
                    // A scene bundle has no asset to take out, so the module stands in as a
                    // non-null result and the load counts as successful.
                    result = VResourceModule.Instance;
                }
                else
                {
                    // Sync mode must not yield here, or the rest of the load would be handed to
                    // the scheduler and finish after the caller returned.
                    if (mode == LoaderMode.Sync)
                    {
                        result = bundle.LoadAsset(assetName);
                    }
                    else
                    {
                        var request = bundle.LoadAssetAsync(assetName);
                        while (!request.IsDone)
                        {
                            yield return LoaderWait.Next(request);
                        }

                        result = request.Asset;
                    }

                    // The copy may already be aside: a damaged asset sets its downloaded bundle aside as it is found.
                    if (result is null && attempt == 0 && _bundleLoader.IsFromDownload
                        && (ResourceQuarantine.Quarantine(_bundleLoader.FilePath, $"its asset \"{assetName}\" cannot be loaded") || ResourceQuarantine.IsSetAside(_bundleLoader.FilePath)))
                    {
                        _bundleLoader.Release();
                        continue;
                    }

                    if (ResourceAsserts.Check(result is not null, "[AssetFileLoader]Bundle {0} has no asset \"{1}\" that can be loaded", key, assetName))
                    {
                        // From here the bundle loader destroys the asset when it is disposed, so
                        // its reference must be held as long as the asset is in use.
                        _bundleLoader.PushLoadedAsset(result!);
                    }
                }

                break;
            }

            VResourceModule.LogLoadTime("AssetFileBridge", key, begin);
            if (result is null)
            {
                Log.Error("Asset is NULL: {0}", key);
            }
        }

        // The scene marker is the module behaviour: renaming it would rename the module's own node.
        if (result is not null && IsLoadAssetBundle && result is not VResourceModule)
        {
            EngineObjects.SetName(result, string.Format("{0}~{1}", EngineObjects.TextForm(result), Url));
        }

        OnFinish(result);
    }

    private static string StripLastExtension(string key)
    {
        var slash = key.LastIndexOf('/');
        var dot = key.LastIndexOf('.');
        // A dot inside a folder name is not an extension: "a.b/c" stays whole, while "a.b/c.d"
        // becomes "a.b/c". With neither character both indexes are -1 and the key is returned
        // unchanged.
        return dot > slash ? key[..dot] : key;
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        if (_bundleLoader is not null)
        {
            _bundleLoader.Release();
            _bundleLoader = null;
        }

        // Only built-in assets are unloaded here; those from a bundle are left to the bundle
        // loader released above.
        if (!IsLoadAssetBundle && ResultObject is not null)
        {
            Engine.Current.Resources.UnloadAsset(ResultObject);
        }
    }
}
