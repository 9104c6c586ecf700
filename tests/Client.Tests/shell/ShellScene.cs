using System.Text;
using Engine;
using Engine.Assets;
using Engine.SceneFiles;

namespace Client.Tests.Shell;

/// <summary>
/// A headless host with a temporary asset root: tests write scene, template and asset files into it and load them the
/// way the launcher loads its own. Puts the previous asset root back on dispose.
/// </summary>
internal sealed class ShellScene : IDisposable
{
    public const string SceneAsset = "Assets/Test.scene.json";

    private readonly string m_PreviousRoot;

    public ShellScene(ManualClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        Host = HeadlessHost.Create(new EngineHostOptions { Clock = Clock, TargetFrameRate = 0 });
        RootPath = Directory.CreateTempSubdirectory("client-shell-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(RootPath, "Assets"));
        m_PreviousRoot = AssetDatabase.Root;
        AssetDatabase.Root = RootPath;
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock { get; }

    public string RootPath { get; }

    /// <summary>Writes a text file at an "Assets/..." path and returns the path.</summary>
    public string Write(string assetPath, string text) => Write(assetPath, Encoding.UTF8.GetBytes(text));

    public string Write(string assetPath, byte[] bytes)
    {
        string full = Path.Combine(RootPath, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return assetPath;
    }

    /// <summary>Writes a solid PNG texture and returns its asset path.</summary>
    public string WriteTexture(string assetPath) => Write(assetPath, Png.Encode(Texture.Solid(4, 4, ColorRgba.White)));

    /// <summary>Writes a scene file made of <paramref name="objects"/> (JSON object descriptions) and loads it.</summary>
    public Scene Load(params string[] objects)
    {
        Write(SceneAsset, "{ \"objects\": [" + string.Join(",\n", objects) + "] }");
        return SceneLoader.LoadScene(SceneAsset);
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes, inactive ones included.</summary>
    public T Find<T>() where T : class => TryFind<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public T? TryFind<T>() where T : class
    {
        foreach (Scene scene in Host.World.Scenes)
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                if (root.FindComponentInSubtree<T>(includeInactive: true) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public void Dispose()
    {
        Host.Dispose();
        AssetDatabase.Root = m_PreviousRoot;
        try
        {
            Directory.Delete(RootPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
