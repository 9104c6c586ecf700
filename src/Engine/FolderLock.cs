namespace Engine;

/// <summary>
/// An exclusive hold on a folder, so that two running programs never work in it at once: the lock file
/// <see cref="FileName"/> inside it, opened without sharing, which the operating system locks for as long as the file
/// stays open. The system drops the lock when the process ends in any way, also when it is killed, so a crash never
/// leaves the folder taken. The lock file itself stays (deleting it would let a third program lock a new file while
/// the second still holds the old one).
/// </summary>
public sealed class FolderLock : IDisposable
{
    /// <summary>The lock file's name inside the folder.</summary>
    public const string FileName = "instance.lock";

    private readonly FileStream m_Stream;

    private FolderLock(string path, FileStream stream)
    {
        LockFilePath = path;
        m_Stream = stream;
    }

    /// <summary>The full path of the lock file.</summary>
    public string LockFilePath { get; }

    /// <summary>
    /// Takes <paramref name="folder"/> (created when missing) for this process. Returns null, with why in
    /// <paramref name="failure"/>, when another process holds it or the lock file cannot be opened.
    /// </summary>
    public static FolderLock? TryAcquire(string folder, out string? failure)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            failure = null;
            return new FolderLock(path, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>Releases the folder.</summary>
    public void Dispose() => m_Stream.Dispose();
}
