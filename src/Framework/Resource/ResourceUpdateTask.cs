namespace Framework.Resource;

/// <summary>The download of one resource, across its attempts; the updater's.</summary>
internal sealed class ResourceUpdateTask : DownloadTarget
{
    public ResourceUpdateTask(ResourceInfo resource, string downloadUri, string downloadPath)
        : base(resource.DownloadFileName, downloadUri, downloadPath, resource.Resource.CompressedLength, resource.Resource.CompressedHashCode)
    {
        Resource = resource;
    }

    public ResourceInfo Resource { get; }
}
