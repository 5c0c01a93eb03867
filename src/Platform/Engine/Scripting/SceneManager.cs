namespace Platform.Engine;

/// <summary>The current engine's scenes, for scripts: the active one, lookup, additive loads from loaded scene bundles, unloads.</summary>
public static class SceneManager
{
    public static int SceneCount => Engine.Current.Scenes.Count;

    public static Scene GetActiveScene() => Engine.Current.ActiveScene;

    /// <summary>Makes a loaded scene the active one; false when it is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var engine = Engine.Current;
        if (!scene.IsLoaded || !engine.Scenes.Contains(scene))
        {
            return false;
        }

        engine.ActiveScene = scene;
        return true;
    }

    public static Scene? GetSceneByName(string name) => Engine.Current.GetScene(name);

    public static Scene GetSceneAt(int index)
    {
        var scenes = Engine.Current.Scenes;
        return index >= 0 && index < scenes.Count
            ? scenes[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {scenes.Count} scenes.");
    }

    /// <summary>Loads a scene of a loaded scene bundle beside the others, now; null when no loaded bundle has it.</summary>
    public static Scene? LoadScene(string sceneName) => Engine.Current.LoadSceneAdditive(sceneName);

    /// <summary>Loads a scene of a loaded scene bundle beside the others, over the coming frames.</summary>
    public static SceneLoadOperation LoadSceneAsync(string sceneName) => Engine.Current.LoadSceneAdditiveAsync(sceneName);

    /// <summary>Unloads a scene by name (persistent nodes stay); false when none is loaded by that name.</summary>
    public static bool UnloadScene(string sceneName) => Engine.Current.UnloadScene(sceneName);
}
