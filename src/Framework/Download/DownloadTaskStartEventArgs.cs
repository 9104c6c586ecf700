namespace Framework.Download;

/// <summary>A download task was handed to an agent. Pooled: valid only while the event is being raised.</summary>
public sealed class DownloadTaskStartEventArgs : EventArgs, IReference
{
    /// <summary>The task's serial id, as returned by <see cref="IDownloadManager.AddDownload(string, string, int, object?)"/>.</summary>
    public int SerialId { get; private set; }

    /// <summary>Where the file lands when complete.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>Where the file comes from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Bytes already in the partial file that the download will try to resume from.</summary>
    public long CurrentLength { get; private set; }

    /// <summary>The caller's object given with the task.</summary>
    public object? UserData { get; private set; }

    public static DownloadTaskStartEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        DownloadTaskStartEventArgs e = ReferencePool.Acquire<DownloadTaskStartEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.UserData = userData;
        return e;
    }

    public void Clear()
    {
        SerialId = 0;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        UserData = null;
    }
}
