namespace Framework.Download;

/// <summary>A download failed; no file was put at <see cref="DownloadPath"/>. Pooled: valid only while the event is being raised.</summary>
public sealed class DownloadTaskFailureEventArgs : EventArgs, IReference
{
    /// <summary>The task's serial id.</summary>
    public int SerialId { get; private set; }

    /// <summary>Where the file would have landed.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>Where the file was to come from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>What went wrong.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The caller's object given with the task.</summary>
    public object? UserData { get; private set; }

    public static DownloadTaskFailureEventArgs Create(int serialId, string downloadPath, string downloadUri, string errorMessage, object? userData)
    {
        DownloadTaskFailureEventArgs e = ReferencePool.Acquire<DownloadTaskFailureEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public void Clear()
    {
        SerialId = 0;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
