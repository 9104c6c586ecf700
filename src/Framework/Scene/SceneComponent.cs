namespace Framework.Scene;

/// <summary>
/// The scene component: registered so the component registry can bind it for game logic, and a thin wrapper over the
/// engine's scenes (count, active scene, create and unload). It adds no scene features of its own: no asynchronous
/// loading events, no scene groups, and no loading of scene files until the engine offers a scene file loader.
/// </summary>
public sealed class SceneComponent : FrameworkComponent
{
    /// <summary>Number of loaded scenes; 0 when no host runs.</summary>
    public int SceneCount => Engine.World.Current?.SceneCount ?? 0;

    /// <summary>The scene new objects join, or null when no host runs.</summary>
    public Engine.Scene? ActiveScene => Engine.World.Current?.ActiveScene;

    /// <summary>The loaded scenes, in loading order; empty when no host runs.</summary>
    public IReadOnlyList<Engine.Scene> GetLoadedScenes() => Engine.World.Current?.Scenes ?? [];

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
