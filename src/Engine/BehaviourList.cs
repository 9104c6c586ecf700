namespace Engine;

/// <summary>
/// An ordered list of behaviours that tolerates additions and removals while it is being run: removals leave a hole
/// that is closed after the run, additions are picked up from the next run.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] m_Items = new Behaviour?[64];
    private int m_Count;
    private int m_Holes;
    private bool m_Running;
    private readonly bool m_Gui;

    /// <param name="gui">Whether this list holds the GUI pass (it then keeps the behaviours' GUI index).</param>
    public BehaviourList(bool gui)
    {
        m_Gui = gui;
    }

    public int LiveCount => m_Count - m_Holes;

    public void Add(Behaviour b, ref int index)
    {
        if (index >= 0)
        {
            return;
        }
        if (m_Count == m_Items.Length)
        {
            Array.Resize(ref m_Items, m_Items.Length * 2);
        }
        index = m_Count;
        m_Items[m_Count++] = b;
    }

    public void Remove(ref int index)
    {
        if (index < 0)
        {
            return;
        }
        m_Items[index] = null;
        index = -1;
        m_Holes++;
        if (!m_Running)
        {
            Compact();
        }
    }

    public void Run(BehaviourCallback callback)
    {
        m_Running = true;
        int count = m_Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = m_Items[i];
                if (b is not null && b.m_Started)
                {
                    World.Invoke(b, callback);
                }
            }
        }
        finally
        {
            m_Running = false;
        }
        if (m_Holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < m_Count; read++)
        {
            Behaviour? b = m_Items[read];
            if (b is null)
            {
                continue;
            }
            if (write != read)
            {
                m_Items[write] = b;
                m_Items[read] = null;
                if (m_Gui)
                {
                    b.m_GuiIndex = write;
                }
                else
                {
                    b.m_UpdateIndex = write;
                }
            }
            write++;
        }
        m_Count = write;
        m_Holes = 0;
    }
}
