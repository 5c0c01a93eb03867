using System.Collections;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// Loads a scene that ships in a bundle of its own and adds it to the open scenes. Every Load first
/// unloads the scene of the previous Load; persistent nodes and the start scene stay.
/// </summary>
public class SceneLoader : AbstractResourceLoader
{
    protected internal override IEnumerable<AbstractResourceLoader> WaitsOn => _assetFileBridge is { } l ? [l] : [];

    private AssetFileLoader? _assetFileBridge;
    private LoaderMode _mode;
    private string _url = string.Empty;
    private string _sceneName = string.Empty;
    private string _loadedSceneName = string.Empty;

    // Unloaded (UnloadPreScene) while still loading: its scene must not open afterwards.
    private bool _unwanted;

    /// <summary>Read by the UI module: when false its root node survives scene changes.</summary>
    public static bool isLoadSceneAdditive
    {
        get => S.IsLoadSceneAdditive;
        set => S.IsLoadSceneAdditive = value;
    }

    private static SceneLoader? preSceneLoader
    {
        get => S.PreSceneLoader;
        set => S.PreSceneLoader = value;
    }

    private static ModuleState S => HostState.Of<ModuleState>();

    public string SceneName => _sceneName;

    public override float Progress
    {
        get => _assetFileBridge?.Progress ?? 0f;
        protected set => base.Progress = value;
    }

    public static SceneLoader Load(string url, Action<bool>? callback = null, LoaderMode mode = LoaderMode.Async)
    {
        // A scene still loading is left to its own loader here; an explicit UnloadPreScene drops it.
        UnloadPreScene(drop: false);
        LoaderDelgate? wrapped = callback is null ? null : (isOk, _) => callback(isOk);
        var loader = AutoNew<SceneLoader>(url, wrapped, true, mode);
        preSceneLoader = loader;
        return loader;
    }

    /// <summary>Unloads the last scene loaded; one that is still loading then never opens.</summary>
    public static void UnloadPreScene() => UnloadPreScene(drop: true);

    private static void UnloadPreScene(bool drop)
    {
        if (preSceneLoader is null)
        {
            return;
        }

        preSceneLoader._loadedSceneName = string.Empty;
        preSceneLoader._unwanted = drop;
        Engine.Current.UnloadScene(preSceneLoader._sceneName);
        preSceneLoader = null;
    }

    // The scene switch of one engine.
    private sealed class ModuleState
    {
        public SceneLoader? PreSceneLoader;
        public bool IsLoadSceneAdditive;
    }

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        _url = url;
        _mode = args.Length > 0 && args[0] is LoaderMode m ? m : LoaderMode.Async;
        _sceneName = Path.GetFileNameWithoutExtension(url);
        StartLoadTask(CoLoad());
    }

    private IEnumerator CoLoad()
    {
        _assetFileBridge = AssetFileLoader.Load(_url, (_, _) => { }, _mode);
        while (!_assetFileBridge.IsCompleted)
        {
            yield return LoaderWait.Next(_assetFileBridge);
        }

        if (_assetFileBridge.IsError)
        {
            Log.Error("[SceneLoader]Load SceneLoader Failed(Error) when Finished: {0}", _url);
            _assetFileBridge.Release();
            _assetFileBridge = null;
            OnFinish(null);
            yield break;
        }

        if (_unwanted)
        {
            Dropped();
            yield break;
        }

        Debuger.Assert(_assetFileBridge.Asset is not null);
        _loadedSceneName = _sceneName;
        var engine = Engine.Current;
        Scene? scene;
        if (_mode == LoaderMode.Sync)
        {
            scene = engine.LoadSceneAdditive(_sceneName);
        }
        else
        {
            var op = engine.LoadSceneAdditiveAsync(_sceneName);
            while (!op.IsDone)
            {
                yield return null;
            }

            scene = op.Scene;
            if (_unwanted)
            {
                // Unloaded while the engine opened it: close it again instead of leaving it up.
                if (scene is not null)
                {
                    engine.UnloadScene(_sceneName);
                }

                _loadedSceneName = string.Empty;
                Dropped();
                yield break;
            }
        }

        // The bundle arrived but the engine could not open the scene (damaged data, a bundle without
        // that scene): a failure, and nothing of this loader to unload later.
        if (scene is null)
        {
            Log.Error("[SceneLoader]Scene {0} could not be opened from its bundle: {1}", _sceneName, _url);
            _loadedSceneName = string.Empty;
            _assetFileBridge.Release();
            _assetFileBridge = null;
            OnFinish(null);
            yield break;
        }

        OnFinish(_assetFileBridge);
    }

    private void Dropped()
    {
        _assetFileBridge?.Release();
        _assetFileBridge = null;
        OnFinish(null);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        if (_assetFileBridge is not null)
        {
            _assetFileBridge.Release();
            _assetFileBridge = null;
        }

        if (_loadedSceneName == _sceneName && _sceneName.Length > 0)
        {
            Engine.Current.UnloadScene(_sceneName);
        }
    }

    protected override void OnReadyDisposed()
    {
        base.OnReadyDisposed();
        _assetFileBridge?.ForceDispose();
    }
}
