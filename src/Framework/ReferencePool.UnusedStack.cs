namespace Framework;

public static partial class ReferencePool
{
    /// <summary>
    /// The objects waiting in a pool, last released first, that refuses an object already in it. A small pool (the
    /// usual case: a few objects go round) finds one by looking through its few entries; past
    /// <see cref="SmallLimit"/> it keeps an identity set beside them, until it runs empty again.
    /// </summary>
    private sealed class UnusedStack
    {
        private const int SmallLimit = 8;

        private readonly IdentitySet m_Index = new();
        private IReference?[] m_Items = new IReference?[SmallLimit];
        private int m_Count;
        private bool m_Indexed;

        public int Count => m_Count;

        /// <summary>Adds <paramref name="reference"/> on top; false when it is in the stack already.</summary>
        public bool TryPush(IReference reference)
        {
            if (m_Indexed)
            {
                if (!m_Index.Add(reference))
                {
                    return false;
                }
            }
            else
            {
                for (int i = 0; i < m_Count; i++)
                {
                    if (ReferenceEquals(m_Items[i], reference))
                    {
                        return false;
                    }
                }
                if (m_Count == SmallLimit)
                {
                    for (int i = 0; i < m_Count; i++)
                    {
                        m_Index.Add(m_Items[i]!);
                    }
                    m_Index.Add(reference);
                    m_Indexed = true;
                }
            }
            if (m_Count == m_Items.Length)
            {
                Array.Resize(ref m_Items, m_Items.Length * 2);
            }
            m_Items[m_Count++] = reference;
            return true;
        }

        public bool TryPop(out IReference? reference)
        {
            if (m_Count == 0)
            {
                reference = null;
                return false;
            }
            reference = m_Items[--m_Count];
            m_Items[m_Count] = null;
            if (m_Indexed)
            {
                m_Index.Remove(reference!);
                // Every entry has left the set with its object, so the set is empty and small-pool lookups start again.
                m_Indexed = m_Count > 0;
            }
            return true;
        }

        public void Clear()
        {
            Array.Clear(m_Items, 0, m_Count);
            m_Count = 0;
            m_Index.Clear();
            m_Indexed = false;
        }
    }
}
