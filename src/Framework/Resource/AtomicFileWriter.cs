using Engine;

namespace Framework.Resource;

/// <summary>
/// Saves the latest bytes given for one file atomically, off the frame loop: a save requested while one is being
/// written replaces any save still waiting, so a burst of changes costs one or two writes and an older snapshot
/// never overwrites a newer one. <see cref="Flush"/> finishes the writing on the calling thread (used at shutdown);
/// <see cref="WhenWritten"/> waits for the saves queued so far without blocking.
/// </summary>
internal sealed class AtomicFileWriter
{
    private readonly object m_Lock = new();
    private readonly object m_WriteLock = new();
    private readonly string m_Path;
    private byte[]? m_Pending;
    private long m_PendingVersion;
    private long m_WrittenVersion;
    private bool m_Running;
    private List<Action>? m_Waiters;

    public AtomicFileWriter(string path)
    {
        m_Path = path;
    }

    /// <summary>The file written.</summary>
    public string Path => m_Path;

    /// <summary>Queues <paramref name="bytes"/> as the file's next content. Frame loop.</summary>
    public void Save(byte[] bytes)
    {
        lock (m_Lock)
        {
            m_Pending = bytes;
            m_PendingVersion++;
            if (m_Running)
            {
                return;
            }
            m_Running = true;
        }
        MainLoop.BeginWork();
        ThreadPool.UnsafeQueueUserWorkItem(static writer => writer.Run(), this, preferLocal: false);
    }

    /// <summary>
    /// Runs <paramref name="action"/> once every save queued so far has been written (or has failed, which is logged):
    /// at once when no save is under way, else on the loop after the writing. Frame loop.
    /// </summary>
    public void WhenWritten(Action action)
    {
        lock (m_Lock)
        {
            if (m_Running)
            {
                (m_Waiters ??= []).Add(action);
                return;
            }
        }
        action();
    }

    /// <summary>Writes what is waiting now and waits for a write under way; returns false when the write failed (logged).</summary>
    public bool Flush()
    {
        return WritePending(logOnLoop: false);
    }

    private void Run()
    {
        List<Action>? waiters = null;
        try
        {
            while (true)
            {
                lock (m_Lock)
                {
                    if (m_Pending is null)
                    {
                        m_Running = false;
                        waiters = m_Waiters;
                        m_Waiters = null;
                        return;
                    }
                }
                WritePending(logOnLoop: true);
            }
        }
        finally
        {
            if (waiters is null)
            {
                MainLoop.EndWork();
            }
            else
            {
                MainLoop.PostAndEndWork(() => waiters.ForEach(static action => action()));
            }
        }
    }

    private bool WritePending(bool logOnLoop)
    {
        lock (m_WriteLock)
        {
            byte[]? bytes;
            long version;
            lock (m_Lock)
            {
                bytes = m_Pending;
                version = m_PendingVersion;
                m_Pending = null;
            }
            if (bytes is null || version <= m_WrittenVersion)
            {
                return true;
            }
            try
            {
                ResourceFiles.WriteAtomic(m_Path, bytes);
                m_WrittenVersion = version;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string message = $"Can not save '{m_Path}': {e.Message}";
                if (logOnLoop)
                {
                    MainLoop.Post(() => Log.Error(message));
                }
                else
                {
                    Log.Error(message);
                }
                return false;
            }
        }
    }
}
