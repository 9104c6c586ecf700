using Framework.Event;

namespace Framework.Download;

/// <summary>The module's event when a download starts; <see cref="DownloadComponent"/> forwards it to the event pool. Pooled.</summary>
public sealed class DownloadStartEventArgs : GameEventArgs<DownloadStartEventArgs>
{
    /// <summary>The task's serial id.</summary>
    public int SerialId { get; private set; }

    /// <summary>Where the file lands when complete.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>Where the file comes from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Bytes already in the partial file that the download will try to resume from.</summary>
    public long CurrentLength { get; private set; }

    /// <summary>The caller's object given with the task.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool and fills it; the module raises it and its component forwards it.</summary>
    public static DownloadStartEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        DownloadStartEventArgs e = ReferencePool.Acquire<DownloadStartEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        UserData = null;
    }
}
