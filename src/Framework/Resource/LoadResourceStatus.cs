namespace Framework.Resource;

/// <summary>The outcome of an asset load, as the failure callback reports it.</summary>
public enum LoadResourceStatus : byte
{
    /// <summary>The asset was loaded.</summary>
    Success = 0,

    /// <summary>No asset of that name exists (or the name is empty or invalid).</summary>
    NotExist = 1,

    /// <summary>The asset exists but its resource is not on this device yet, or could not be read or verified.</summary>
    NotReady = 2,

    /// <summary>An asset it depends on failed to load.</summary>
    DependencyError = 3,

    /// <summary>The asset is not of the asked type.</summary>
    TypeError = 4,

    /// <summary>The asset's bytes could not be made into an asset.</summary>
    AssetError = 5,
}
