namespace Framework.Download;

/// <summary>A download completed and its file is at <see cref="DownloadPath"/>. Pooled: valid only while the event is being raised.</summary>
public sealed class DownloadTaskSuccessEventArgs : EventArgs, IReference
{
    /// <summary>The task's serial id.</summary>
    public int SerialId { get; private set; }

    /// <summary>Where the file now is.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>Where the file came from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Length of the finished file.</summary>
    public long CurrentLength { get; private set; }

    /// <summary>The caller's object given with the task.</summary>
    public object? UserData { get; private set; }

    public static DownloadTaskSuccessEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        DownloadTaskSuccessEventArgs e = ReferencePool.Acquire<DownloadTaskSuccessEventArgs>();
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
