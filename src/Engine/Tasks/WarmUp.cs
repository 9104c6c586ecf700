namespace Engine.Tasks;

/// <summary>
/// Work that pays a first-use cost (a library loaded, code paths compiled, tables built) ahead of the frame loop's own
/// first use: run at most once per process, on a pool thread, and any failure ignored, as the real work meets and
/// reports it.
/// </summary>
public sealed class WarmUp
{
    private readonly Action m_Work;
    private int m_Started;

    /// <param name="work">The work; it must change no state the real work sees.</param>
    public WarmUp(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        m_Work = work;
    }

    /// <summary>Queues the work unless it has been queued already; returns at once.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref m_Started, 1) != 0)
        {
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static warmUp => warmUp.Run(), this, preferLocal: false);
    }

    private void Run()
    {
        try
        {
            m_Work();
        }
        catch (Exception)
        {
            // Only a head start.
        }
    }
}
