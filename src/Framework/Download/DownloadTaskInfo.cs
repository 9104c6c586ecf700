namespace Framework.Download;

/// <summary>A snapshot of one queued or running download task.</summary>
public readonly record struct DownloadTaskInfo(
    int SerialId,
    int Priority,
    DownloadTaskStatus Status,
    string DownloadPath,
    string DownloadUri,
    long CurrentLength,
    object? UserData);
