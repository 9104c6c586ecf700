namespace Framework.Resource;

/// <summary>An asset could not be loaded.</summary>
/// <param name="assetName">The asset's name as requested.</param>
/// <param name="status">Why, as a status.</param>
/// <param name="errorMessage">Why, naming the asset and the cause.</param>
/// <param name="userData">The object given with the request.</param>
public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);
