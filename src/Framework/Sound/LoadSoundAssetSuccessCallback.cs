namespace Framework.Sound;

/// <summary>A sound asset was loaded.</summary>
/// <param name="assetName">The sound asset's name.</param>
/// <param name="asset">The loaded asset (a sound clip, as a rule).</param>
/// <param name="duration">Seconds the load took.</param>
/// <param name="userData">The object given to the load.</param>
public delegate void LoadSoundAssetSuccessCallback(string assetName, object asset, float duration, object? userData);
