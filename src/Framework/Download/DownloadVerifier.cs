namespace Framework.Download;

/// <summary>
/// Checks a finished download before it is renamed to its final path; runs on the agent's thread, so it must not touch
/// frame-loop state. Returns null when the file is good, or the reason it is not (the task then fails with that text
/// and the partial file is deleted, so the next attempt starts over).
/// </summary>
/// <param name="temporaryPath">The complete file under its temporary name.</param>
/// <param name="length">Its length in bytes.</param>
/// <param name="userData">The caller's object given with the task.</param>
public delegate string? DownloadVerifier(string temporaryPath, long length, object? userData);
