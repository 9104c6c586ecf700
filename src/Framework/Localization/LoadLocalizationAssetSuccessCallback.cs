namespace Framework.Localization;

/// <summary>A dictionary asset was loaded.</summary>
/// <param name="assetName">The dictionary asset's name.</param>
/// <param name="asset">The loaded asset: a text asset, a text or a byte array.</param>
/// <param name="duration">Seconds the load took.</param>
/// <param name="userData">The object given to the load.</param>
public delegate void LoadLocalizationAssetSuccessCallback(string assetName, object asset, float duration, object? userData);
