namespace Platform.HotUpdate;

/// <summary>
/// How a supplementary metadata image must relate to the precompiled assembly of the same name that the client
/// already runs. The numbers are part of the scene data and must not change.
/// </summary>
public enum HomologousImageMode
{
    /// <summary>The image must have exactly the identity (name, version, culture, public key token) of the precompiled assembly.</summary>
    Consistent = 0,

    /// <summary>The image must hold at least every type the precompiled assembly defines; its version may differ.</summary>
    SuperSet = 1,
}
