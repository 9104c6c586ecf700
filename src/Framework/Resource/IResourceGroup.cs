namespace Framework.Resource;

/// <summary>
/// A resource group of the version list (such as "Base"): its resources for the current variant and how many of them
/// are ready on this device. The counts are known after <see cref="IResourceManager.CheckResources"/> and follow
/// <see cref="IResourceManager.UpdateResources"/> as resources complete.
/// </summary>
public interface IResourceGroup
{
    /// <summary>The group's name.</summary>
    string Name { get; }

    /// <summary>True when every resource of the group is ready.</summary>
    bool Ready { get; }

    /// <summary>Resources in the group.</summary>
    int TotalCount { get; }

    /// <summary>Resources of the group that are ready.</summary>
    int ReadyCount { get; }

    /// <summary>Total length of the group's resources.</summary>
    long TotalLength { get; }

    /// <summary>Total length of the ready resources.</summary>
    long ReadyLength { get; }

    /// <summary>Total download length of the group's resources.</summary>
    long TotalCompressedLength { get; }

    /// <summary>Total download length of the ready resources.</summary>
    long ReadyCompressedLength { get; }

    /// <summary>Ready share of the download length, from 0 to 1 (1 for an empty group).</summary>
    float Progress { get; }

    /// <summary>The names of the group's resources.</summary>
    string[] GetResourceNames();

    /// <summary>The names of the assets held by the group's resources, in ordinal order.</summary>
    string[] GetAssetNames();
}
