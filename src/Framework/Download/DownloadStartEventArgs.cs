using Framework.Event;

namespace Framework.Download;

/// <summary>Fired through the event pool when a download starts (see <see cref="DownloadComponent"/>).</summary>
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

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static DownloadStartEventArgs Create(DownloadTaskStartEventArgs e)
    {
        DownloadStartEventArgs args = ReferencePool.Acquire<DownloadStartEventArgs>();
        args.SerialId = e.SerialId;
        args.DownloadPath = e.DownloadPath;
        args.DownloadUri = e.DownloadUri;
        args.CurrentLength = e.CurrentLength;
        args.UserData = e.UserData;
        return args;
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
