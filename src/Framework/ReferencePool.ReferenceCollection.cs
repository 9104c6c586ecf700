/*
 * Serves one type's objects from a stack of waiting ones and builds a new one only when that stack
 * is empty. Acquire pops or creates, Release clears and pushes back, Add fills the stack ahead of
 * time, and Remove, RemoveAll and Reset drop waiting objects. The stack and the counters change
 * together under one spin gate, which each method leaves in a finally block. The gate is not
 * re-entrant, so factories and the objects' own Clear run outside it.
 */
namespace Framework;

public static partial class ReferencePool
{
    /// <summary>The pool of one type: waiting objects, a set that catches a double release, and the counters.</summary>
    private sealed class ReferenceCollection
    {
        private readonly Type m_Type;
        private readonly Func<IReference> m_Factory;
        /// <summary>
        /// Must not become readonly: the gate is a mutable struct, and calls through a readonly
        /// field would lock a temporary copy.
        /// </summary>
        private SpinGate m_Gate;
        private readonly UnusedStack m_Unused = new();
        /// <summary>
        /// Acquires minus releases since the last Reset. It is signed because objects handed out
        /// before a Reset still count down when they come back.
        /// </summary>
        private int m_UsingCount;
        private long m_AcquireCount;
        private long m_ReleaseCount;
        private long m_AddCount;
        private long m_RemoveCount;

        public ReferenceCollection(Type type, Func<IReference>? factory = null)
        {
            m_Type = type;
            // Without a factory the object is made by reflection, which also accepts a non-public
            // parameterless constructor.
            m_Factory = factory ?? (() => (IReference)Activator.CreateInstance(type, nonPublic: true)!);
        }

        public Type Type => m_Type;

        public IReference Acquire()
        {
            m_Gate.Enter();
            try
            {
                m_UsingCount++;
                m_AcquireCount++;
                if (m_Unused.TryPop(out IReference? reference))
                {
                    return reference!;
                }
                m_AddCount++;
            }
            finally
            {
                m_Gate.Exit();
            }
            // Construct outside the lock: a constructor may itself acquire from this pool.
            return CreateOrThrow();
        }

        public void Release(IReference reference)
        {
            // Clear before taking the lock: Clear may release the object's own pooled children.
            reference.Clear();
            m_Gate.Enter();
            try
            {
                // A refused push leaves the counters untouched, so releasing one object twice
                // counts as one release.
                if (!m_Unused.TryPush(reference))
                {
                    throw new FrameworkException(
                        $"The reference of type '{m_Type.FullName}' has already been released to the reference pool.");
                }
                m_ReleaseCount++;
                m_UsingCount--;
            }
            finally
            {
                m_Gate.Exit();
            }
        }

        public void Add(int count)
        {
            if (count <= 0)
            {
                return;
            }
            // The whole batch is built before the gate is taken, so if the third of five
            // constructors throws, none is pushed or counted.
            IReference[] created = new IReference[count];
            for (int i = 0; i < count; i++)
            {
                created[i] = CreateOrThrow();
            }
            m_Gate.Enter();
            try
            {
                m_AddCount += count;
                foreach (IReference reference in created)
                {
                    m_Unused.TryPush(reference);
                }
            }
            finally
            {
                m_Gate.Exit();
            }
        }

        public void Remove(int count)
        {
            m_Gate.Enter();
            try
            {
                // Asking for 5 with 3 waiting removes 3, and the counter rises by 3.
                if (count > m_Unused.Count)
                {
                    count = m_Unused.Count;
                }
                m_RemoveCount += count;
                while (count-- > 0)
                {
                    m_Unused.TryPop(out _);
                }
            }
            finally
            {
                m_Gate.Exit();
            }
        }

        public void RemoveAll()
        {
            m_Gate.Enter();
            try
            {
                // Read the count first, because Clear sets it to zero.
                m_RemoveCount += m_Unused.Count;
                m_Unused.Clear();
            }
            finally
            {
                m_Gate.Exit();
            }
        }

        public void Reset()
        {
            m_Gate.Enter();
            try
            {
                // Objects dropped here are not counted as removed, since that counter restarts as
                // well.
                m_Unused.Clear();
                m_UsingCount = 0;
                m_AcquireCount = 0;
                m_ReleaseCount = 0;
                m_AddCount = 0;
                m_RemoveCount = 0;
            }
            finally
            {
                m_Gate.Exit();
            }
        }

        public ReferencePoolInfo GetInfo()
        {
            m_Gate.Enter();
            try
            {
                // Taken under the gate so that all the numbers belong to the same moment.
                return new ReferencePoolInfo(m_Type, m_Unused.Count, m_UsingCount, m_AcquireCount, m_ReleaseCount, m_AddCount, m_RemoveCount);
            }
            finally
            {
                m_Gate.Exit();
            }
        }

        private IReference CreateOrThrow()
        {
            // A FrameworkException from the factory passes through unchanged; other exceptions are
            // wrapped with the type's name and kept as the inner exception.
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
