using Framework.Event;

namespace Framework.Download;

/// <summary>Fired through the event pool when a file is complete at its path (see <see cref="DownloadComponent"/>).</summary>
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

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static DownloadSuccessEventArgs Create(DownloadTaskSuccessEventArgs e)
    {
        DownloadSuccessEventArgs args = ReferencePool.Acquire<DownloadSuccessEventArgs>();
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
