namespace Framework.WebRequest;

/// <summary>A snapshot of one queued or running web request.</summary>
public readonly record struct WebRequestTaskInfo(int SerialId, int Priority, bool IsRunning, string WebRequestUri, object? UserData);
