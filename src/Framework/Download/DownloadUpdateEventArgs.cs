using Framework.Event;

namespace Framework.Download;

/// <summary>Fired through the event pool while a download receives bytes (see <see cref="DownloadComponent"/>).</summary>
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

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static DownloadUpdateEventArgs Create(DownloadTaskUpdateEventArgs e)
    {
        DownloadUpdateEventArgs args = ReferencePool.Acquire<DownloadUpdateEventArgs>();
        args.SerialId = e.SerialId;
        args.DownloadPath = e.DownloadPath;
        args.DownloadUri = e.DownloadUri;
        args.CurrentLength = e.CurrentLength;
        args.TotalLength = e.TotalLength;
        args.UserData = e.UserData;
        return args;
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
