namespace Framework.Download;

/// <summary>Where a download task is in its life.</summary>
public enum DownloadTaskStatus
{
    /// <summary>Queued, waiting for a free agent.</summary>
    Waiting,

    /// <summary>An agent is transferring it.</summary>
    Running,
}
