using Framework.Event;

namespace Framework.Resource;

/// <summary>
/// An attempt to download a resource failed. With <see cref="RetryCount"/> below <see cref="TotalRetryCount"/> a new
/// attempt (and a new start event) follows; otherwise the failure is final and the group's update ends with errors.
/// Pooled: valid only while the event is being handled.
/// </summary>
public sealed class ResourceUpdateFailureEventArgs : GameEventArgs<ResourceUpdateFailureEventArgs>
{
    /// <summary>The resource's name (with ".variant" when it has one).</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Where it was downloaded from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Attempts of this resource that failed before this one.</summary>
    public int RetryCount { get; private set; }

    /// <summary>Retries allowed after a first failed attempt.</summary>
    public int TotalRetryCount { get; private set; }

    /// <summary>What went wrong.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>A pooled argument with these fields.</summary>
    public static ResourceUpdateFailureEventArgs Create(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage)
    {
        ResourceUpdateFailureEventArgs e = ReferencePool.Acquire<ResourceUpdateFailureEventArgs>();
        e.Name = name;
        e.DownloadUri = downloadUri;
        e.RetryCount = retryCount;
        e.TotalRetryCount = totalRetryCount;
        e.ErrorMessage = errorMessage;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Name = string.Empty;
        DownloadUri = string.Empty;
        RetryCount = 0;
        TotalRetryCount = 0;
        ErrorMessage = string.Empty;
    }
}
