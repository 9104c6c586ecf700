namespace Framework.UI;

/// <summary>A form template could not be loaded.</summary>
/// <param name="assetName">The template's asset name.</param>
/// <param name="errorMessage">Why, naming the asset and the cause.</param>
/// <param name="userData">The object given to the load.</param>
public delegate void LoadUIFormAssetFailureCallback(string assetName, string errorMessage, object? userData);
