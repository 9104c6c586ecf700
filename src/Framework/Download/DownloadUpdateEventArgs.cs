using Framework.Event;

namespace Framework.Download;

/// <summary>The module's event while a download receives bytes; <see cref="DownloadComponent"/> forwards it to the event pool. Pooled.</summary>
public sealed class DownloadUpdateEventArgs : GameEventArgs<DownloadUpdateEventArgs>
{
    /// <summary>The task's serial id.</summary>
    public int SerialId { get; private set; }

    /// <summary>Where the file lands when complete.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>Where the file comes from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Length of the file so far, resumed bytes included.</summary>
    public long CurrentLength { get; private set; }

    /// <summary>Length of the whole file when the source told it, otherwise -1.</summary>
    public long TotalLength { get; private set; }

    /// <summary>The caller's object given with the task.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool and fills it; the module raises it and its component forwards it.</summary>
    public static DownloadUpdateEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, long totalLength, object? userData)
    {
        DownloadUpdateEventArgs e = ReferencePool.Acquire<DownloadUpdateEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.TotalLength = totalLength;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        TotalLength = 0;
        UserData = null;
    }
}
