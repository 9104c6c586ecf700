namespace Framework.Resource;

/// <summary>A running asset load progressed.</summary>
/// <param name="assetName">The asset's name.</param>
/// <param name="progress">From 0 to 1.</param>
/// <param name="userData">The object given with the request.</param>
public delegate void LoadAssetUpdateCallback(string assetName, float progress, object? userData);
