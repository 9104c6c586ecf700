namespace Engine.Assets;

/// <summary>An asset could not be loaded: missing, unreadable, malformed, or not of the type asked for.</summary>
public class AssetLoadException : Exception
{
    public AssetLoadException(string assetPath, string message, Exception? inner = null)
        : base(message, inner)
    {
        AssetPath = assetPath;
    }

    /// <summary>The asset path (or resource name) that failed.</summary>
    public string AssetPath { get; }
}
