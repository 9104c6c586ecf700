namespace Platform.HotUpdate;

/// <summary>
/// Result code of <see cref="HotUpdateRuntime.RegisterSupplementaryMetadata(byte[], HomologousImageMode)"/>.
/// The names are shown in failure messages and the numbers are fixed; see that method for which case gives which code.
/// </summary>
public enum MetadataRegistrationResult
{
    /// <summary>The image was read, matched and recorded.</summary>
    OK = 0,

    /// <summary>
    /// The bytes are not a usable managed assembly image (empty, not a PE file, no managed metadata, truncated,
    /// unreadable metadata, no assembly manifest, a reference assembly), or in <see cref="HomologousImageMode.SuperSet"/>
    /// mode the image lacks types the precompiled assembly defines.
    /// </summary>
    BAD_IMAGE = 1,

    /// <summary>Reserved for features this runtime does not implement; never returned today.</summary>
    NOT_IMPLEMENT = 2,

    /// <summary>
    /// No precompiled assembly of the image's name exists in the client, or in <see cref="HomologousImageMode.Consistent"/>
    /// mode none has the image's exact identity.
    /// </summary>
    AOT_ASSEMBLY_NOT_FIND = 3,

    /// <summary>The image names a game-logic module loaded by this runtime, not a precompiled assembly.</summary>
    HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY = 4,

    /// <summary>Metadata for an assembly of this name has already been registered.</summary>
    HOMOLOGOUS_ASSEMBLY_HAS_LOADED = 5,

    /// <summary>The mode is not one of <see cref="HomologousImageMode"/>'s values.</summary>
    INVALID_HOMOLOGOUS_MODE = 6,

    /// <summary>Reserved for unreadable debug symbols; registration takes no symbols, so it is never returned today.</summary>
    PDB_BAD_FILE = 7,
}
