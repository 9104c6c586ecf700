using Engine.Assets;

namespace Engine.SceneFiles;

/// <summary>
/// Loads scene files ("Assets/....scene.json") into the running host's world and template files into dormant
/// hierarchies. A scene file is built completely, dormant, before any of it joins the world, so every object exists
/// before the first creation callback, and a bad file loads nothing. The format is described in docs/scene-file.md.
/// </summary>
public static class SceneLoader
{
    /// <summary>Number of scenes loaded in the running host's world.</summary>
    public static int LoadedSceneCount => World.Current?.SceneCount ?? 0;

    /// <summary>
    /// Loads a scene. Without <paramref name="additive"/> the other scenes are unloaded first (after the new file has
    /// been read successfully) and the new scene becomes the active one; with it, the scene is added beside them.
    /// </summary>
    /// <exception cref="SceneFileException">The file is missing or malformed; nothing was loaded or unloaded.</exception>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static Scene LoadScene(string assetPath, bool additive = false)
    {
        World world = World.Current ?? throw new InvalidOperationException("Scenes load into a running host; create one first.");
        if (AssetDatabase.KindOf(assetPath) != AssetKind.Scene)
        {
            throw new ArgumentException($"'{assetPath}' is not a scene file (scene files end in .scene.json).", nameof(assetPath));
        }
        List<SceneObject> roots = SceneFileReader.ReadScene(assetPath, ReadFile(assetPath));

        Scene scene = world.CreateScene(AssetDatabase.NameOf(assetPath), assetPath);
        if (!additive)
        {
            world.ActiveScene = scene;
            for (int i = world.SceneCount - 1; i >= 0; i--)
            {
                Scene other = world.Scenes[i];
                if (!ReferenceEquals(other, scene))
                {
                    world.UnloadScene(other);
                }
            }
        }
        scene.AddRoots(roots);
        return scene;
    }

    /// <summary>
    /// Starts loading, on a pool thread, the component types the scene file <paramref name="assetPath"/> and the
    /// templates it names use, so a <see cref="LoadScene"/> of it soon after spends less time on first use. Returns at
    /// once with a task that completes, never faulted, when the prefetch has ended; builds nothing, and a missing or
    /// malformed file is left for the load to report.
    /// </summary>
    public static Task PrefetchTypes(string assetPath) => ScenePrefetch.Start(assetPath);

    /// <summary>Unloads a scene: its objects get their disable and teardown callbacks now.</summary>
    public static void UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        World world = World.Current ?? throw new InvalidOperationException("No host is running.");
        world.UnloadScene(scene);
    }

    /// <summary>
    /// Reads a template file ("Assets/....template.json") into a new dormant hierarchy and returns its root. Each call
    /// builds a fresh copy; <see cref="AssetDatabase.Load{T}(string)"/> keeps one per path.
    /// </summary>
    /// <exception cref="SceneFileException">The file is missing or malformed.</exception>
    public static SceneObject LoadTemplate(string assetPath)
    {
        if (AssetDatabase.KindOf(assetPath) != AssetKind.Template)
        {
            throw new ArgumentException($"'{assetPath}' is not a template file (template files end in .template.json).", nameof(assetPath));
        }
        return SceneFileReader.ReadTemplate(assetPath, ReadFile(assetPath));
    }

    private static byte[] ReadFile(string assetPath)
    {
        string full = AssetDatabase.GetFullPath(assetPath);
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SceneFileException(assetPath, "", "", $"file not found (looked for {full})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(assetPath, "", "", $"could not be read: {e.Message}", e);
        }
    }
}
