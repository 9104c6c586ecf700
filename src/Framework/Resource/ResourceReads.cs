using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>The asset loader's state of one resource: what it read of the file, the assets it holds, the loads waiting.</summary>
internal sealed class ResourceReads
{
    /// <summary>The asset table (stored resources) or the whole decoded file (compressed ones, while assets of it live).</summary>
    public ResourceFile? File { get; set; }

    /// <summary>Whether <see cref="File"/> holds the assets' bytes, not only their table.</summary>
    public bool FileHoldsData { get; set; }

    /// <summary>Loads waiting for the file to be opened or decoded, or null when none is under way.</summary>
    public List<AssetLoader.AssetLoad>? OpenWaiters { get; set; }

    /// <summary>Live loaded assets taken from it.</summary>
    public int LoadedAssetCount { get; set; }

    /// <summary>Loads waiting for its download (updatable-while-playing mode).</summary>
    public List<AssetLoader.AssetLoad>? ReadyWaiters { get; set; }

    /// <summary>The resource's copy changed: what was read from the old one is dropped unless a load still uses it.</summary>
    public void ForgetCopy()
    {
        if (LoadedAssetCount == 0 && OpenWaiters is null)
        {
            File = null;
            FileHoldsData = false;
        }
    }

    /// <summary>Drops a decoded resource's bytes once no asset of it lives and no load waits for it.</summary>
    public void ReleaseUnusedData()
    {
        if (FileHoldsData && LoadedAssetCount == 0 && OpenWaiters is null)
        {
            File = null;
            FileHoldsData = false;
        }
    }
}
