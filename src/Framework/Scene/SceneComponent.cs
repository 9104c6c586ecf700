namespace Framework.Scene;

/// <summary>
/// The scene component: registered so the component registry can bind it for game logic, and a thin wrapper over the
/// engine's scenes (count, active scene, load a scene file beside the others, create, unload). It adds no scene
/// features of its own: no asynchronous loading, no load events, no scene groups or priorities.
/// </summary>
public sealed class SceneComponent : FrameworkComponent
{
    /// <summary>Number of loaded scenes; 0 when no host runs.</summary>
    public int SceneCount => Engine.World.Current?.SceneCount ?? 0;

    /// <summary>The scene new objects join, or null when no host runs.</summary>
    public Engine.Scene? ActiveScene => Engine.World.Current?.ActiveScene;

    /// <summary>The loaded scenes, in loading order; empty when no host runs.</summary>
    public IReadOnlyList<Engine.Scene> GetLoadedScenes() => Engine.World.Current?.Scenes ?? [];

    /// <summary>
    /// Loads a scene file ("Assets/....scene.json") beside the scenes already loaded (the launcher scene stays); its
    /// objects get their creation callbacks inside the call. A bad file loads nothing.
    /// </summary>
    /// <exception cref="FrameworkException">The name is empty, the file is missing or malformed, or no engine host runs.</exception>
    public Engine.Scene LoadScene(string sceneAssetName)
    {
        if (string.IsNullOrEmpty(sceneAssetName))
        {
            throw new FrameworkException("Scene asset name is invalid: null or empty.");
        }
        GetWorld();
        try
        {
            return Engine.SceneFiles.SceneLoader.LoadScene(sceneAssetName, additive: true);
        }
        catch (Exception e) when (e is not FrameworkException)
        {
            throw new FrameworkException($"Can not load scene '{sceneAssetName}': {e.Message}", e);
        }
    }

    /// <summary>Creates an empty loaded scene.</summary>
    /// <exception cref="FrameworkException">No engine host runs.</exception>
    public Engine.Scene CreateScene(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            throw new FrameworkException("Scene name is invalid: null or empty.");
        }
        return GetWorld().CreateScene(sceneName);
    }

    /// <summary>Unloads <paramref name="scene"/> now; its objects are torn down inside the call.</summary>
    /// <exception cref="FrameworkException">The scene is null or no engine host runs.</exception>
    public void UnloadScene(Engine.Scene scene)
    {
        if (scene is null)
        {
            throw new FrameworkException("Scene is invalid: null.");
        }
        GetWorld().UnloadScene(scene);
    }

    private static Engine.World GetWorld() => Engine.World.Current ?? throw new FrameworkException("No engine host runs.");
}
