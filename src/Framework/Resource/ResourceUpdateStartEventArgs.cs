using Framework.Event;

namespace Framework.Resource;

/// <summary>
/// An attempt to download a resource begins; one is fired for every attempt, retries included. Pooled: valid only
/// while the event is being handled.
/// </summary>
public sealed class ResourceUpdateStartEventArgs : GameEventArgs<ResourceUpdateStartEventArgs>
{
    /// <summary>The resource's name (with ".variant" when it has one).</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Where the file will be stored.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>Where it is downloaded from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Bytes already present from an interrupted attempt, which the download resumes after.</summary>
    public int CurrentLength { get; private set; }

    /// <summary>The download length of the resource.</summary>
    public int CompressedLength { get; private set; }

    /// <summary>Attempts of this resource that failed before this one.</summary>
    public int RetryCount { get; private set; }

    /// <summary>A pooled argument with these fields.</summary>
    public static ResourceUpdateStartEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength, int retryCount)
    {
        ResourceUpdateStartEventArgs e = ReferencePool.Acquire<ResourceUpdateStartEventArgs>();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.CompressedLength = compressedLength;
        e.RetryCount = retryCount;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        CompressedLength = 0;
        RetryCount = 0;
    }
}
