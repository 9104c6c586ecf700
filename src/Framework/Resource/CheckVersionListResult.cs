namespace Framework.Resource;

/// <summary>The answer of <see cref="IResourceManager.CheckVersionList"/>.</summary>
public enum CheckVersionListResult : byte
{
    /// <summary>The stored version list is valid and has the wanted internal resource version.</summary>
    Updated = 0,

    /// <summary>No stored version list, a damaged one, or one of another internal resource version.</summary>
    NeedUpdate = 1,
}
