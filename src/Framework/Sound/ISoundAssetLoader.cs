namespace Framework.Sound;

/// <summary>
/// Loads sound assets for the sound module; the scene component connects it to the resource manager. After
/// <see cref="LoadAsset"/> exactly one of the two callbacks follows, on the frame loop, possibly inside the call.
/// </summary>
public interface ISoundAssetLoader
{
    /// <summary>Starts loading the sound asset <paramref name="assetName"/>.</summary>
    /// <param name="assetName">The sound asset's name.</param>
    /// <param name="success">Called with the loaded asset and the seconds the load took.</param>
    /// <param name="failure">Called with a message naming the asset and the cause.</param>
    /// <param name="userData">Handed back unchanged to the callback.</param>
    void LoadAsset(string assetName, LoadSoundAssetSuccessCallback success, LoadSoundAssetFailureCallback failure, object? userData);

    /// <summary>Gives back an asset that a success callback delivered, once no agent plays it any more.</summary>
    void UnloadAsset(object asset);
}
