namespace Framework.Download;

/// <summary>
/// Downloads files over http, https and local file URIs with a set of agents working in parallel. Each file is written
/// to "&lt;path&gt;.download" and renamed to its path only when complete (and accepted by the task's verifier, when it has
/// one); a partial file left by an earlier attempt is resumed with a range request where the server allows. Events are
/// raised on the frame loop during the module's update; their arguments are pooled and valid only during the call.
/// Frame loop only.
/// </summary>
public interface IDownloadManager
{
    /// <summary>Number of agents, that is of downloads that run at once. Lowering it lets running downloads finish first.</summary>
    /// <exception cref="FrameworkException">Set below 0.</exception>
    int AgentCount { get; set; }

    /// <summary>Agents that are transferring (or winding down a removed task).</summary>
    int WorkingAgentCount { get; }

    /// <summary>Agents ready for a task.</summary>
    int FreeAgentCount { get; }

    /// <summary>Tasks queued for an agent.</summary>
    int WaitingTaskCount { get; }

    /// <summary>True stops handing queued tasks to agents; running downloads go on.</summary>
    bool Paused { get; set; }

    /// <summary>Seconds without a received byte after which a download fails; 0 means never.</summary>
    /// <exception cref="FrameworkException">Set to a negative or non-finite value.</exception>
    float Timeout { get; set; }

    /// <summary>Bytes an agent gathers before each write to disk; each agent holds two such buffers.</summary>
    /// <exception cref="FrameworkException">Set below 4 KiB or above 64 MiB.</exception>
    int FlushSize { get; set; }

    /// <summary>Whether a finished file is flushed to the disk itself (not only the page cache) before it is renamed.</summary>
    bool FlushToDisk { get; set; }

    /// <summary>Bytes per second received by all agents together, over a sliding window of one second.</summary>
    float CurrentSpeed { get; }

    /// <summary>Raised when an agent takes a task.</summary>
    event EventHandler<DownloadStartEventArgs>? DownloadStart;

    /// <summary>Raised during updates while a task receives bytes.</summary>
    event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate;

    /// <summary>Raised when a file is complete at its path.</summary>
    event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess;

    /// <summary>Raised when a task fails.</summary>
    event EventHandler<DownloadFailureEventArgs>? DownloadFailure;

    /// <summary>Queues a download with priority 0 and no user data.</summary>
    int AddDownload(string downloadPath, string downloadUri);

    /// <summary>Queues a download with no user data.</summary>
    int AddDownload(string downloadPath, string downloadUri, int priority);

    /// <summary>Queues a download with priority 0.</summary>
    int AddDownload(string downloadPath, string downloadUri, object? userData);

    /// <summary>Queues a download; higher priorities start first, equal ones in the order added.</summary>
    /// <returns>The task's serial id (positive, never reused within the process).</returns>
    /// <exception cref="FrameworkException">The path or URI is empty or invalid, or there are no agents.</exception>
    int AddDownload(string downloadPath, string downloadUri, int priority, object? userData);

    /// <summary>Queues a download whose finished file is checked by <paramref name="verifier"/> before it is renamed.</summary>
    int AddDownload(string downloadPath, string downloadUri, int priority, object? userData, DownloadVerifier? verifier);

    /// <summary>Removes a task, stopping it when it runs; no event follows. False when no such task exists.</summary>
    bool RemoveDownload(int serialId);

    /// <summary>Removes every task, stopping the running ones; no event follows.</summary>
    /// <returns>The number of tasks removed.</returns>
    int RemoveAllDownloads();

    /// <summary>A snapshot of a queued or running task, or null.</summary>
    DownloadTaskInfo? GetDownloadInfo(int serialId);

    /// <summary>Snapshots of every queued and running task, running ones first.</summary>
    void GetAllDownloadInfos(List<DownloadTaskInfo> results);
}
