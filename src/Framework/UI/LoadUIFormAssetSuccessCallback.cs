namespace Framework.UI;

/// <summary>A form template was loaded.</summary>
/// <param name="assetName">The template's asset name.</param>
/// <param name="asset">The loaded template.</param>
/// <param name="duration">Seconds the load took.</param>
/// <param name="userData">The object given to the load.</param>
public delegate void LoadUIFormAssetSuccessCallback(string assetName, object asset, float duration, object? userData);
