namespace Client.Launch;

/// <summary>
/// Names of the procedure machine's named data through which the launch procedures hand values on. Names are exact
/// and case-sensitive; values are the framework's pooled variable wrappers.
/// </summary>
public static class ProcedureDataKey
{
    /// <summary>Boolean: check against the remote update source (true) or the packaged version file (false).</summary>
    public const string CheckRemote = "CheckRemote";

    /// <summary>32-bit: length of the version list to download.</summary>
    public const string VersionListLength = "VersionListLength";

    /// <summary>32-bit: hash code of the version list to download.</summary>
    public const string VersionListHashCode = "VersionListHashCode";

    /// <summary>32-bit: compressed length of the version list to download.</summary>
    public const string VersionListCompressedLength = "VersionListCompressedLength";

    /// <summary>32-bit: hash code of the compressed version list to download.</summary>
    public const string VersionListCompressedHashCode = "VersionListCompressedHashCode";

    /// <summary>32-bit: resources of group "Base" still to download.</summary>
    public const string UpdateResourceCount = "UpdateResourceCount";

    /// <summary>64-bit: compressed bytes of group "Base" still to download.</summary>
    public const string UpdateResourceTotalCompressedLength = "UpdateResourceTotalCompressedLength";
}
