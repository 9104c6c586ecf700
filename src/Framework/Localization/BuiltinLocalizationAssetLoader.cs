using System.Diagnostics;
using Engine.Assets;

namespace Framework.Localization;

/// <summary>
/// Loads dictionary assets from the engine's own asset folder (<see cref="AssetDatabase"/>), answering inside
/// <see cref="LoadAsset"/>. The localization component uses it until a resource manager is connected.
/// </summary>
public sealed class BuiltinLocalizationAssetLoader : ILocalizationAssetLoader
{
    /// <summary>The one instance; it holds no state.</summary>
    public static BuiltinLocalizationAssetLoader Instance { get; } = new();

    /// <inheritdoc />
    public void LoadAsset(string assetName, LoadLocalizationAssetSuccessCallback success, LoadLocalizationAssetFailureCallback failure, object? userData)
    {
        long start = Stopwatch.GetTimestamp();
        TextAsset asset;
        try
        {
            asset = AssetDatabase.Load<TextAsset>(assetName);
        }
        catch (Exception e) when (e is AssetLoadException or ArgumentException)
        {
            failure(assetName, e.Message, userData);
            return;
        }
        success(assetName, asset, (float)Stopwatch.GetElapsedTime(start).TotalSeconds, userData);
    }

    /// <summary>Nothing to do: the asset database keeps what it loaded.</summary>
    public void UnloadAsset(object asset)
    {
    }
}
