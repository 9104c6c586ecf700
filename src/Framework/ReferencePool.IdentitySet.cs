using System.Runtime.CompilerServices;

namespace Framework;

public static partial class ReferencePool
{
    /// <summary>
    /// A set of objects compared by identity: open addressing with linear probing and backward-shift removal. The
    /// general set with a reference comparer costs an interface call per probe, which is most of a pool round trip.
    /// </summary>
    private sealed class IdentitySet
    {
        private object?[] m_Slots = new object?[8];
        private int m_Count;

        public bool Add(object item)
        {
            if ((m_Count + 1) * 2 > m_Slots.Length)
            {
                Grow();
            }
            int mask = m_Slots.Length - 1;
            int i = RuntimeHelpers.GetHashCode(item) & mask;
            while (true)
            {
                object? slot = m_Slots[i];
                if (slot is null)
                {
                    m_Slots[i] = item;
                    m_Count++;
                    return true;
                }
                if (ReferenceEquals(slot, item))
                {
                    return false;
                }
                i = (i + 1) & mask;
            }
        }

        public bool Remove(object item)
        {
            object?[] slots = m_Slots;
            int mask = slots.Length - 1;
            int i = RuntimeHelpers.GetHashCode(item) & mask;
            while (true)
            {
                object? slot = slots[i];
                if (slot is null)
                {
                    return false;
                }
                if (ReferenceEquals(slot, item))
                {
                    break;
                }
                i = (i + 1) & mask;
            }
            // Shift later members of the probe run back so every lookup still finds them without tombstones.
            int hole = i;
            int j = i;
            while (true)
            {
                j = (j + 1) & mask;
                object? next = slots[j];
                if (next is null)
                {
                    break;
                }
                int home = RuntimeHelpers.GetHashCode(next) & mask;
                bool movable = hole <= j ? home <= hole || home > j : home <= hole && home > j;
                if (movable)
                {
                    slots[hole] = next;
                    hole = j;
                }
            }
            slots[hole] = null;
            m_Count--;
            return true;
        }

        public void Clear()
        {
            Array.Clear(m_Slots);
            m_Count = 0;
        }

        private void Grow()
        {
            object?[] old = m_Slots;
            m_Slots = new object?[old.Length * 2];
            m_Count = 0;
            foreach (object? item in old)
            {
                if (item is not null)
                {
                    Add(item);
                }
            }
        }
    }
}
