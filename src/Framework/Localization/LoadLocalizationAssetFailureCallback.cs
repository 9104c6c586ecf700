namespace Framework.Localization;

/// <summary>A dictionary asset could not be loaded.</summary>
/// <param name="assetName">The dictionary asset's name.</param>
/// <param name="errorMessage">What went wrong.</param>
/// <param name="userData">The object given to the load.</param>
public delegate void LoadLocalizationAssetFailureCallback(string assetName, string errorMessage, object? userData);
