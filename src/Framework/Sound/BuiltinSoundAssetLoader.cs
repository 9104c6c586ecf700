using System.Diagnostics;
using Engine.Assets;

namespace Framework.Sound;

/// <summary>
/// Loads sound clips from the engine's own asset folder (<see cref="AssetDatabase"/>), answering inside
/// <see cref="LoadAsset"/>. The sound component uses it until a resource manager is connected.
/// </summary>
public sealed class BuiltinSoundAssetLoader : ISoundAssetLoader
{
    /// <summary>The one instance; it holds no state.</summary>
    public static BuiltinSoundAssetLoader Instance { get; } = new();

    /// <inheritdoc />
    public void LoadAsset(string assetName, LoadSoundAssetSuccessCallback success, LoadSoundAssetFailureCallback failure, object? userData)
    {
        long start = Stopwatch.GetTimestamp();
        SoundClip clip;
        try
        {
            clip = AssetDatabase.Load<SoundClip>(assetName);
        }
        catch (Exception e) when (e is AssetLoadException or ArgumentException)
        {
            failure(assetName, e.Message, userData);
            return;
        }
        success(assetName, clip, (float)Stopwatch.GetElapsedTime(start).TotalSeconds, userData);
    }

    /// <summary>Nothing to do: the asset database keeps what it loaded.</summary>
    public void UnloadAsset(object asset)
    {
    }
}
