using Engine.Assets;

namespace Engine.Tests;

/// <summary>A temporary asset root holding files written by a test; removed on dispose.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        RootPath = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(RootPath, "Assets"));
        AssetDatabase.Root = RootPath;
    }

    public string RootPath { get; }

    /// <summary>Writes a file at an "Assets/..." path and returns the path.</summary>
    public string Write(string assetPath, string text) => Write(assetPath, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string assetPath, byte[] bytes)
    {
        string full = Path.Combine(RootPath, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return assetPath;
    }

    public void Dispose()
    {
        AssetDatabase.ClearCache();
        try
        {
            Directory.Delete(RootPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
