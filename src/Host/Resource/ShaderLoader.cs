/*
 * Fetches a shader by running an AssetBundleLoader for its bundle, taking the asset named after
 * the file, and releasing the bundle loader before reporting the result. Load appends the
 * configured bundle extension to the path, Init starts the CoLoad coroutine, and CoLoad ends in
 * OnFinish with the shader or null.
 */
using System.Collections;
using Platform.Engine;

namespace Vortel;

/// <summary>Loads a shader from its own bundle (without the asset loader) and gives the bundle back at once.</summary>
public class ShaderLoader : AbstractResourceLoader
{
    public Shader? ShaderAsset => ResultObject as Shader;

    public static bool IsEditorLoadAsset => AssetFileLoader.IsEditorLoadAsset;

    public static ShaderLoader Load(string path, ShaderLoaderDelegate? callback = null) =>
        AutoNew<ShaderLoader>(path + AppEngine.GetConfig(VortelDefaultConfigs.AssetBundleExt), callback is null ? null : (isOk, obj) => callback(isOk, obj as Shader));

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        StartLoadTask(CoLoad());
    }

    private IEnumerator CoLoad()
    {
        var bundleLoader = AssetBundleLoader.Load(Url, null, LoaderMode.Async);
        while (!bundleLoader.IsCompleted)
        {
            Progress = bundleLoader.Progress;
            yield return LoaderWait.Next(bundleLoader);
        }

        var bundle = bundleLoader.Bundle;
        if (bundle is null)
        {
            bundleLoader.Release();
            OnFinish(null);
            yield break;
        }

        var obj = bundle.IsStreamedSceneAssetBundle
            ? VResourceModule.Instance
            : bundle.LoadAsset(Path.GetFileNameWithoutExtension(Url).ToLowerInvariant());
        var shader = obj as Shader;
        ResourceAsserts.Check(shader is not null, "[ShaderLoader]{0} holds no shader (found {1})", Url, obj?.GetType().Name ?? "nothing");
        if (shader is not null)
        {
            Desc = shader.Name;
        }

        bundleLoader.Release();
        OnFinish(shader);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        // The bundle loader was released in CoLoad, so the shader is destroyed here directly.
        ShaderAsset?.Destroy();
    }
}
