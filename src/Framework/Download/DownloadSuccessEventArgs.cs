using Framework.Event;

namespace Framework.Download;

/// <summary>The module's event when a file is complete at its path; <see cref="DownloadComponent"/> forwards it to the event pool. Pooled.</summary>
public sealed class DownloadSuccessEventArgs : GameEventArgs<DownloadSuccessEventArgs>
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

    /// <summary>Takes an argument from the reference pool and fills it; the module raises it and its component forwards it.</summary>
    public static DownloadSuccessEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        DownloadSuccessEventArgs e = ReferencePool.Acquire<DownloadSuccessEventArgs>();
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
