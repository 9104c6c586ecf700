namespace Framework.Sound;

/// <summary>A sound asset could not be loaded.</summary>
/// <param name="assetName">The sound asset's name.</param>
/// <param name="errorMessage">What went wrong.</param>
/// <param name="userData">The object given to the load.</param>
public delegate void LoadSoundAssetFailureCallback(string assetName, string errorMessage, object? userData);
