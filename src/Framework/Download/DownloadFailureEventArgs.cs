using Framework.Event;

namespace Framework.Download;

/// <summary>Fired through the event pool when a download fails (see <see cref="DownloadComponent"/>).</summary>
public sealed class DownloadFailureEventArgs : GameEventArgs<DownloadFailureEventArgs>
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

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static DownloadFailureEventArgs Create(DownloadTaskFailureEventArgs e)
    {
        DownloadFailureEventArgs args = ReferencePool.Acquire<DownloadFailureEventArgs>();
        args.SerialId = e.SerialId;
        args.DownloadPath = e.DownloadPath;
        args.DownloadUri = e.DownloadUri;
        args.ErrorMessage = e.ErrorMessage;
        args.UserData = e.UserData;
        return args;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
