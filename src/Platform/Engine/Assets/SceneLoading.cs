namespace Platform.Engine;

/// <summary>
/// Scenes from loaded scene bundles: loaded by name, always added to the open scenes (synchronously or
/// as an operation done in a later frame), and unloaded by name. Persistent nodes are in no scene and stay.
/// </summary>
public static class SceneLoading
{
    /// <summary>Adds the named scene; null (and an error in the log) when no loaded scene bundle holds it or its data is damaged.</summary>
    public static Scene? LoadSceneAdditive(this Engine engine, string sceneName)
    {
        var bundle = engine.Bundles.FindScene(sceneName);
        var entry = bundle?.FindSceneEntry(sceneName);
        byte[]? bytes;
        try
        {
            bytes = entry is null ? null : bundle!.GetPayload(entry.Entry);
        }
        catch (InvalidDataException e)
        {
            // Payloads are inflated on first use, so a damaged one only shows up here.
            engine.Log.LogError($"[SceneLoading] Scene '{sceneName}' cannot be read: {e.Message}");
            return null;
        }

        if (bundle is null || entry is null || bytes is null)
        {
            engine.Log.LogError($"[SceneLoading] Scene '{sceneName}' is in no loaded scene bundle");
            return null;
        }

        var scene = engine.CreateScene(sceneName, entry.Name);
        try
        {
            NodeTemplates.BuildScene(bytes, $"scene '{entry.Name}' of bundle '{bundle.Name}'", engine, scene);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or InvalidOperationException)
        {
            engine.Log.LogError($"[SceneLoading] {e.Message}");
            engine.Bundles.ReportDamaged(bundle, e.Message);
        }

        return scene;
    }

    /// <summary>Adds the named scene in a later frame.</summary>
    public static SceneLoadOperation LoadSceneAdditiveAsync(this Engine engine, string sceneName) => new(engine, sceneName);

    /// <summary>Unloads the open scene of this name (the most recently loaded one); false when none is open.</summary>
    public static bool UnloadScene(this Engine engine, string sceneName)
    {
        var scene = engine.Scenes.LastOrDefault(s => s.Name == sceneName && s.IsLoaded);
        if (scene is null)
        {
            return false;
        }

        engine.UnloadScene(scene);
        return true;
    }
}

/// <summary>A scene load that completes in a frame after the one that started it.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    private readonly Engine _engine;
    private readonly string _sceneName;
    private readonly int _startFrame;
    private bool _done;

    internal SceneLoadOperation(Engine engine, string sceneName)
    {
        _engine = engine;
        _sceneName = sceneName;
        _startFrame = engine.Time.FrameCount;
    }

    public bool IsDone
    {
        get
        {
            if (!_done && _engine.Time.FrameCount > _startFrame)
            {
                _done = true;
                Scene = _engine.LoadSceneAdditive(_sceneName);
            }

            return _done;
        }
    }

    public float Progress => IsDone ? 1f : 0f;

    public Scene? Scene { get; private set; }
}
