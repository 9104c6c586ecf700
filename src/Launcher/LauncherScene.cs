using Engine;
using Engine.SceneFiles;

namespace Launcher;

/// <summary>The scene the launcher starts with; each feature adds what it shows to this one file.</summary>
public static class LauncherScene
{
    /// <summary>The scene's asset path under the content folder.</summary>
    public const string AssetPath = "Assets/Launcher/Launcher.scene.json";

    /// <summary>Loads the launcher scene from the asset root into the running host.</summary>
    /// <exception cref="SceneFileException">The file is missing or malformed.</exception>
    public static Scene Load() => SceneLoader.LoadScene(AssetPath);
}
