namespace Framework.Resource;

/// <summary>An asset that the requested asset depends on was loaded.</summary>
/// <param name="assetName">The requested asset's name.</param>
/// <param name="dependencyAssetName">The dependency that was loaded.</param>
/// <param name="loadedCount">Dependencies loaded so far.</param>
/// <param name="totalCount">Dependencies of the requested asset.</param>
/// <param name="userData">The object given with the request.</param>
public delegate void LoadAssetDependencyAssetCallback(string assetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData);
