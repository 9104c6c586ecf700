namespace Framework.Resource;

/// <summary>An asset was loaded; release it with <see cref="IResourceManager.UnloadAsset"/> when done.</summary>
/// <param name="assetName">The asset's name.</param>
/// <param name="asset">The loaded asset (an engine object).</param>
/// <param name="duration">Seconds from the request to this call.</param>
/// <param name="userData">The object given with the request.</param>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);
