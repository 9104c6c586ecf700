namespace Framework.Resource;

/// <summary>The answer of <see cref="IResourceManager.HasAsset"/>.</summary>
public enum HasAssetResult : byte
{
    /// <summary>No asset of that name exists.</summary>
    NotExist = 0,

    /// <summary>The asset exists, but its resource is not on this device yet.</summary>
    NotReady = 1,

    /// <summary>The asset is a loose file under the editor asset root (editor resource mode).</summary>
    AssetOnDisk = 2,

    /// <summary>The asset is in a resource that is ready in the read-only folder.</summary>
    AssetInReadOnly = 3,

    /// <summary>The asset is in a resource that is ready in the read-write folder.</summary>
    AssetInReadWrite = 4,
}
