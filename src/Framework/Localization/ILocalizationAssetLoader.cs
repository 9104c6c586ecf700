namespace Framework.Localization;

/// <summary>
/// Loads dictionary assets for the localization service; the scene component connects it to the resource manager.
/// After <see cref="LoadAsset"/> exactly one of the two callbacks follows, on the frame loop, possibly inside the call.
/// </summary>
public interface ILocalizationAssetLoader
{
    /// <summary>Starts loading the dictionary asset <paramref name="assetName"/>.</summary>
    /// <param name="assetName">The dictionary asset's name.</param>
    /// <param name="success">Called with the loaded asset (a text asset, a text or bytes) and the seconds the load took.</param>
    /// <param name="failure">Called with a message naming the asset and the cause.</param>
    /// <param name="userData">Handed back unchanged to the callback.</param>
    void LoadAsset(string assetName, LoadLocalizationAssetSuccessCallback success, LoadLocalizationAssetFailureCallback failure, object? userData);

    /// <summary>Gives back an asset that a success callback delivered, once it has been read.</summary>
    void UnloadAsset(object asset);
}
