namespace Client.Launch;

/// <summary>
/// The version file: one JSON object whose members carry exactly these property names. It says whether the installed
/// game must be updated from the store, which resources are current (their internal resource version and version
/// list) and where they are downloaded from. A member the file lacks keeps its default.
/// </summary>
public sealed class VersionInfo
{
    /// <summary>The installed game must be updated from the store (obeyed for the remote file only).</summary>
    public bool ForceUpdateGame { get; set; }

    /// <summary>The newest game version.</summary>
    public string? LatestGameVersion { get; set; }

    /// <summary>The newest internal game version.</summary>
    public int InternalGameVersion { get; set; }

    /// <summary>The internal resource version of the resources this file describes.</summary>
    public int InternalResourceVersion { get; set; }

    /// <summary>Base URI of the downloadable resources (remote file only); backslashes are read as slashes.</summary>
    public string? UpdatePrefixUri { get; set; }

    /// <summary>Length of the resource version list.</summary>
    public int VersionListLength { get; set; }

    /// <summary>Hash code of the resource version list.</summary>
    public int VersionListHashCode { get; set; }

    /// <summary>Compressed length of the resource version list.</summary>
    public int VersionListCompressedLength { get; set; }

    /// <summary>Hash code of the compressed resource version list.</summary>
    public int VersionListCompressedHashCode { get; set; }
}
