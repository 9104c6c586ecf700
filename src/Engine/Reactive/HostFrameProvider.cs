using R3;

namespace Engine.Reactive;

/// <summary>
/// Drives the reactive library's frame-based operators (<c>Observable.EveryUpdate()</c>, frame intervals) from the
/// host's loop: every registered work item advances once per frame in the update phase, on the loop thread. Items
/// registered during a frame start at the next one.
/// </summary>
public sealed class HostFrameProvider : FrameProvider, IFrameSystem
{
    private readonly object m_Lock = new();
    private readonly List<IFrameRunnerWorkItem> m_Added = new();
    private IFrameRunnerWorkItem?[] m_Items = new IFrameRunnerWorkItem?[16];
    private int m_Count;

    public FramePhase Phase => FramePhase.Update;

    /// <summary>Before the framework's modules, so their updates see this frame's reactive results.</summary>
    public int Order => -100;

    /// <summary>Number of work items currently advanced each frame.</summary>
    public int ItemCount
    {
        get
        {
            lock (m_Lock)
            {
                return m_Count + m_Added.Count;
            }
        }
    }

    public override long GetFrameCount() => Time.FrameNumber;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (m_Lock)
        {
            m_Added.Add(callback);
        }
    }

    public void RunFrame(EngineHost host)
    {
        lock (m_Lock)
        {
            if (m_Added.Count > 0)
            {
                if (m_Count + m_Added.Count > m_Items.Length)
                {
                    Array.Resize(ref m_Items, Math.Max(m_Items.Length * 2, m_Count + m_Added.Count));
                }
                foreach (IFrameRunnerWorkItem item in m_Added)
                {
                    m_Items[m_Count++] = item;
                }
                m_Added.Clear();
            }
        }
        long frame = Time.FrameNumber;
        int kept = 0;
        for (int i = 0; i < m_Count; i++)
        {
            IFrameRunnerWorkItem item = m_Items[i]!;
            bool more;
            try
            {
                more = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                more = false;
                ObservableSystem.GetUnhandledExceptionHandler().Invoke(e);
            }
            if (more)
            {
                m_Items[kept++] = item;
            }
        }
        Array.Clear(m_Items, kept, m_Count - kept);
        m_Count = kept;
    }
}
