namespace Framework;

public static partial class ReferencePool
{
    /// <summary>The pool of one type: waiting objects, a set that catches a double release, and the counters.</summary>
    private sealed class ReferenceCollection
    {
        private readonly Type m_Type;
        private readonly Func<IReference> m_Factory;
        private readonly Lock m_Lock = new();
        private readonly Stack<IReference> m_Unused = new();
        private readonly HashSet<IReference> m_UnusedSet = new(ReferenceEqualityComparer.Instance);
        private int m_UsingCount;
        private long m_AcquireCount;
        private long m_ReleaseCount;
        private long m_AddCount;
        private long m_RemoveCount;

        public ReferenceCollection(Type type, Func<IReference>? factory = null)
        {
            m_Type = type;
            m_Factory = factory ?? (() => (IReference)Activator.CreateInstance(type, nonPublic: true)!);
        }

        public IReference Acquire()
        {
            lock (m_Lock)
            {
                m_UsingCount++;
                m_AcquireCount++;
                if (m_Unused.TryPop(out IReference? reference))
                {
                    m_UnusedSet.Remove(reference);
                    return reference;
                }
                m_AddCount++;
            }
            // Construct outside the lock: a constructor may itself acquire from this pool.
            return CreateOrThrow();
        }

        public void Release(IReference reference)
        {
            // Clear before taking the lock: Clear may release the object's own pooled children.
            reference.Clear();
            lock (m_Lock)
            {
                if (!m_UnusedSet.Add(reference))
                {
                    throw new FrameworkException(
                        $"The reference of type '{m_Type.FullName}' has already been released to the reference pool.");
                }
                m_Unused.Push(reference);
                m_ReleaseCount++;
                m_UsingCount--;
            }
        }

        public void Add(int count)
        {
            if (count <= 0)
            {
                return;
            }
            IReference[] created = new IReference[count];
            for (int i = 0; i < count; i++)
            {
                created[i] = CreateOrThrow();
            }
            lock (m_Lock)
            {
                m_AddCount += count;
                foreach (IReference reference in created)
                {
                    m_UnusedSet.Add(reference);
                    m_Unused.Push(reference);
                }
            }
        }

        public void Remove(int count)
        {
            lock (m_Lock)
            {
                if (count > m_Unused.Count)
                {
                    count = m_Unused.Count;
                }
                m_RemoveCount += count;
                while (count-- > 0)
                {
                    m_UnusedSet.Remove(m_Unused.Pop());
                }
            }
        }

        public void RemoveAll()
        {
            lock (m_Lock)
            {
                m_RemoveCount += m_Unused.Count;
                m_Unused.Clear();
                m_UnusedSet.Clear();
            }
        }

        public void Reset()
        {
            lock (m_Lock)
            {
                m_Unused.Clear();
                m_UnusedSet.Clear();
                m_UsingCount = 0;
                m_AcquireCount = 0;
                m_ReleaseCount = 0;
                m_AddCount = 0;
                m_RemoveCount = 0;
            }
        }

        public ReferencePoolInfo GetInfo()
        {
            lock (m_Lock)
            {
                return new ReferencePoolInfo(m_Type, m_Unused.Count, m_UsingCount, m_AcquireCount, m_ReleaseCount, m_AddCount, m_RemoveCount);
            }
        }

        private IReference CreateOrThrow()
        {
            try
            {
                return m_Factory();
            }
            catch (Exception e) when (e is not FrameworkException)
            {
                throw new FrameworkException($"Could not create a reference of type '{m_Type.FullName}': {e.Message}", e);
            }
        }
    }
}
