/*
 * Implements a single-spawn pool that hands out registered objects by name, takes them back by
 * target, and releases idle ones once they expire or the pool exceeds its capacity. Times come
 * from the manager's m_Time, which the manager advances before it updates its pools. An object
 * enters through Register, moves between idle and in use with Spawn and Unspawn, and leaves
 * through ReleaseOne, where scheduled, explicit and shutdown releases all end. The object list,
 * target map, idle lists and the indexes stored on each object describe one state, so they must
 * change together.
 */
using System.Runtime.InteropServices;

namespace Framework.ObjectPool;

internal sealed partial class ObjectPoolManager
{
    /// <summary>
    /// A single-spawn pool. Objects are found by target through a map and, when idle, by name through one idle stack per
    /// name, so spawn, unspawn and release of one object cost the same however many the pool holds.
    /// </summary>
    private sealed class ObjectPool<T> : ObjectPoolBase, IObjectPool<T>
        where T : ObjectBase
    {
        private readonly ObjectPoolManager m_Manager;
        private readonly string m_Name;
        /// <summary>
        /// Unordered: each object's m_PoolIndex is its slot here, and a removal moves the last
        /// object into the gap.
        /// </summary>
        private readonly List<T> m_Objects = [];
        /// <summary>
        /// Compares targets by reference, so a target type that overrides Equals can't make two
        /// distinct targets collide.
        /// </summary>
        private readonly Dictionary<object, T> m_ObjectsByTarget = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// A name's list stays in the map when it runs empty, so a lookup must check the count as
        /// well.
        /// </summary>
        private readonly Dictionary<string, List<T>> m_IdleObjectsByName = new(StringComparer.Ordinal);
        /// <summary>
        /// Scratch list reused by each Release and emptied at its end; m_Releasing keeps a nested
        /// run from overwriting it.
        /// </summary>
        private readonly List<T> m_ReleaseCandidates = [];
        private ReleaseKey[] m_ReleaseKeys = [];
        private float m_AutoReleaseInterval;
        private int m_Capacity;
        private float m_ExpireTime;
        private int m_Priority;
        private double m_AutoReleaseTime;
        private bool m_Releasing;

        public ObjectPool(ObjectPoolManager manager, string name, int capacity, float expireTime, int priority)
        {
            m_Manager = manager;
            // Set before the checks below, because their error messages include the name.
            m_Name = name;
            m_Capacity = CheckCapacity(capacity);
            m_ExpireTime = CheckSeconds(expireTime, "Expire time");
            m_AutoReleaseInterval = m_ExpireTime;
            m_Priority = priority;
        }

        public override string Name => m_Name;

        public override Type ObjectType => typeof(T);

        public override int Count => m_Objects.Count;

        public override int CanReleaseCount
        {
            // Counted afresh on each read by walking the whole pool, since CustomCanReleaseFlag
            // can change without the pool being told.
            get
            {
                int count = 0;
                foreach (T obj in m_Objects)
                {
                    if (CanRelease(obj))
                    {
                        count++;
                    }
                }
                return count;
            }
        }

        public override float AutoReleaseInterval
        {
            get => m_AutoReleaseInterval;
            set => m_AutoReleaseInterval = CheckSeconds(value, "Auto release interval");
        }

        public override int Capacity
        {
            get => m_Capacity;
            set
            {
                m_Capacity = CheckCapacity(value);
                // Inside a running release this call returns at once, but that run rereads
                // m_Capacity before each capacity release, so the new value still counts.
                Release();
            }
        }

        public override float ExpireTime
        {
            get => m_ExpireTime;
            set
            {
                m_ExpireTime = CheckSeconds(value, "Expire time");
                Release();
            }
        }

        public override int Priority
        {
            get => m_Priority;
            set => m_Priority = value;
        }

        public void Register(T obj, bool spawned)
        {
            if (obj is null)
            {
                throw new FrameworkException(Utility.Text.Format("Object is invalid: can not register null in object pool '{0}'.", m_Name));
            }
            if (obj.m_Pool is not null)
            {
                throw new FrameworkException(Utility.Text.Format("Object '{0}' is already registered in an object pool.", obj.Name));
            }
            // A null Target means Initialize was not run; testing it first also keeps null away
            // from ContainsKey, which would throw its own exception.
            if (obj.Target is null || m_ObjectsByTarget.ContainsKey(obj.Target))
            {
                throw new FrameworkException(Utility.Text.Format("Target of object '{0}' is invalid or already in object pool '{1}'.", obj.Name, m_Name));
            }
            obj.m_Pool = this;
            // Taken before the Add, when the count equals the slot the object is about to get.
            obj.m_PoolIndex = m_Objects.Count;
            m_Objects.Add(obj);
            m_ObjectsByTarget.Add(obj.Target, obj);
            obj.LastUseTime = m_Manager.m_Time;
            if (spawned)
            {
                obj.m_InUse = true;
                obj.OnSpawn();
            }
            else
            {
                AddIdle(obj);
            }
        }

        /// <summary>
        /// A null name is looked up as the empty name, matching Initialize, which stores a null
        /// name as empty.
        /// </summary>
        public bool CanSpawn(string name) =>
            m_IdleObjectsByName.TryGetValue(name ?? string.Empty, out List<T>? idle) && idle.Count > 0;

        public T? Spawn(string name)
        {
            if (!m_IdleObjectsByName.TryGetValue(name ?? string.Empty, out List<T>? idle) || idle.Count == 0)
            {
                return null;
            }
            // The most recently unspawned object first: it is the likeliest to be warm.
            T obj = idle[^1];
            RemoveIdle(obj);
            obj.m_InUse = true;
            obj.LastUseTime = m_Manager.m_Time;
            obj.OnSpawn();
            return obj;
        }

        public override void Unspawn(object target)
        {
            T obj = Find(target);
            if (!obj.m_InUse)
            {
                throw new FrameworkException(Utility.Text.Format("Object '{0}' of object pool '{1}' is not spawned.", obj.Name, m_Name));
            }
            obj.m_InUse = false;
            obj.LastUseTime = m_Manager.m_Time;
            // Idle again before the callback runs, so OnUnspawn already sees an object that can be
            // spawned or released.
            AddIdle(obj);
            obj.OnUnspawn();
        }

        public override void SetLocked(object target, bool locked) => Find(target).Locked = locked;

        /// <summary>
        /// Nothing is re-sorted here: Release copies priorities into its keys when it needs an
        /// order, so a change made after that copy waits for the next run.
        /// </summary>
        public override void SetPriority(object target, int priority) => Find(target).Priority = priority;

        /// <summary>
        /// Skips CanRelease, so neither use, a lock nor CustomCanReleaseFlag holds the object back.
        /// </summary>
        public override void ReleaseObject(object target) => ReleaseOne(Find(target), isShutdown: false);

        public override void Release()
        {
            // A release run from an object's own release callback (through a setter) is folded into the one running.
            if (m_Releasing)
            {
                return;
            }
            m_Releasing = true;
            try
            {
                double now = m_Manager.m_Time;
                List<T> candidates = m_ReleaseCandidates;
                candidates.Clear();
                // Candidates are copied out first because releasing reorders m_Objects, which
                // would break this enumeration.
                foreach (T obj in m_Objects)
                {
                    if (CanRelease(obj))
                    {
                        candidates.Add(obj);
                    }
                }

                // Expired first. Elapsed time is compared in double seconds, so a huge expire time means "never".
                int kept = 0;
                // Survivors are packed to the front in place; kept never passes i, so no unread
                // slot is overwritten. With A, B, C and only B expired, A stays in slot 0, C moves
                // to slot 1 and kept ends at 2. An object idle for exactly the expire time stays.
                for (int i = 0; i < candidates.Count; i++)
                {
                    T obj = candidates[i];
                    if (now - obj.LastUseTime > m_ExpireTime)
                    {
                        ReleaseIfStillCandidate(obj);
                    }
                    else
                    {
                        candidates[kept++] = obj;
                    }
                }
                CollectionsMarshal.SetCount(candidates, kept);

                // The count includes objects in use or locked, so the pool can stay above
                // capacity: with capacity 2 and 5 objects, 4 of them in use, one release leaves 4.
                if (m_Objects.Count > m_Capacity && kept > 0)
                {
                    // Sorted by keys copied side by side, so ordering many objects does not chase each one in memory.
                    if (m_ReleaseKeys.Length < kept)
                    {
                        // Grows to at least double, so a slowly rising count rarely reallocates:
                        // length 4 with 5 kept gives 8, with 20 kept gives 20.
                        m_ReleaseKeys = new ReleaseKey[Math.Max(kept, m_ReleaseKeys.Length * 2)];
                    }
                    Span<ReleaseKey> keys = m_ReleaseKeys.AsSpan(0, kept);
                    for (int i = 0; i < kept; i++)
                    {
                        T obj = candidates[i];
                        // The index leads back to the candidate after sorting, which moves the
                        // keys but not the candidates.
                        keys[i] = new ReleaseKey(obj.Priority, obj.LastUseTime, i);
                    }
                    keys.Sort();
                    // Both count and capacity are reread on each pass, as release callbacks may
                    // change them.
                    for (int i = 0; i < keys.Length && m_Objects.Count > m_Capacity; i++)
                    {
                        ReleaseIfStillCandidate(candidates[keys[i].Index]);
                    }
                }
            }
            finally
            {
                // Drops the references, so the scratch list doesn't keep released objects
                // reachable.
                m_ReleaseCandidates.Clear();
                m_Releasing = false;
            }
        }

        public override void Update(float realElapseSeconds)
        {
            m_AutoReleaseTime += realElapseSeconds;
            if (m_AutoReleaseTime < m_AutoReleaseInterval)
            {
                return;
            }
            // Restarts from zero instead of carrying the excess over: at an interval of 1, a
            // 2.5-second update runs one release, not two. An interval of 0 releases on each
            // update.
            m_AutoReleaseTime = 0;
            Release();
        }

        public override void Shutdown()
        {
            // Ends even when releases throw, because ReleaseOne removes the object before calling
            // it. Taking the last one means no other object has to move.
            while (m_Objects.Count > 0)
            {
                T obj = m_Objects[^1];
                try
                {
                    ReleaseOne(obj, isShutdown: true);
                }
                catch (Exception e)
                {
                    Log.Error("Object '{0}' of object pool '{1}' failed to release at shutdown: {2}", obj.Name, m_Name, e);
                }
            }
        }

        /// <summary>
        /// The object's own flag comes last, so it is asked only of idle, unlocked objects.
        /// </summary>
        private static bool CanRelease(T obj) => !obj.m_InUse && !obj.Locked && obj.CustomCanReleaseFlag;

        private void ReleaseIfStillCandidate(T obj)
        {
            // An earlier object's release callback may have spawned, locked or released this one meanwhile.
            if (ReferenceEquals(obj.m_Pool, this) && CanRelease(obj))
            {
                ReleaseOne(obj, isShutdown: false);
            }
        }

        private void ReleaseOne(T obj, bool isShutdown)
        {
            // Forgotten first, so the pool stays whole when the object's release throws.
            Forget(obj);
            try
            {
                obj.Release(isShutdown);
            }
            finally
            {
                // Runs even if the callback throws; the exception still reaches the caller, ending
                // a scheduled release early, while Shutdown logs it and goes on.
                ReferencePool.Release(obj);
            }
        }

        private T Find(object target)
        {
            if (target is null)
            {
                throw new FrameworkException(Utility.Text.Format("Target is invalid: null given to object pool '{0}'.", m_Name));
            }
            if (!m_ObjectsByTarget.TryGetValue(target, out T? obj))
            {
                throw new FrameworkException(Utility.Text.Format("Can not find target '{0}' in object pool '{1}'.", target, m_Name));
            }
            return obj;
        }

        private void Forget(T obj)
        {
            // An object in use is in no idle list, so m_InUse must still hold its old value here.
            if (!obj.m_InUse)
            {
                RemoveIdle(obj);
            }
            int index = obj.m_PoolIndex;
            T last = m_Objects[^1];
            // Fills the gap with the last object: removing slot 1 of 4 moves slot 3 there. If obj
            // is itself the last, these writes change nothing, and its index must be reset only
            // afterwards.
            m_Objects[index] = last;
            last.m_PoolIndex = index;
            m_Objects.RemoveAt(m_Objects.Count - 1);
            m_ObjectsByTarget.Remove(obj.Target);
            obj.m_Pool = null;
            obj.m_PoolIndex = -1;
            obj.m_InUse = false;
        }

        private void AddIdle(T obj)
        {
            if (!m_IdleObjectsByName.TryGetValue(obj.Name, out List<T>? idle))
            {
                idle = [];
                m_IdleObjectsByName.Add(obj.Name, idle);
            }
            obj.m_IdleIndex = idle.Count;
            idle.Add(obj);
        }

        private void RemoveIdle(T obj)
        {
            // Looks the list up by the current Name, so an object's name must not change while it
            // is idle.
            List<T> idle = m_IdleObjectsByName[obj.Name];
            int index = obj.m_IdleIndex;
            T last = idle[^1];
            // Same gap filling as in Forget, so the order can shift: removing A from A, B, C
            // leaves C, B.
            idle[index] = last;
            last.m_IdleIndex = index;
            idle.RemoveAt(idle.Count - 1);
            obj.m_IdleIndex = -1;
        }

        private int CheckCapacity(int capacity)
        {
            // Zero is valid and makes each release free whatever idle objects it may.
            if (capacity < 0)
            {
                throw new FrameworkException(Utility.Text.Format("Capacity '{0}' of object pool '{1}' is invalid.", capacity, m_Name));
            }
            return capacity;
        }

        private float CheckSeconds(float seconds, string what)
        {
            // NaN needs its own test because NaN < 0 is false; positive infinity passes and means
            // never.
            if (seconds < 0 || float.IsNaN(seconds))
            {
                throw new FrameworkException(Utility.Text.Format("{0} '{1}' of object pool '{2}' is invalid.", what, seconds, m_Name));
            }
            return seconds;
        }

        /// <summary>Lowest priority first, then the one idle longest.</summary>
        private readonly record struct ReleaseKey(int Priority, double LastUseTime, int Index) : IComparable<ReleaseKey>
        {
            public int CompareTo(ReleaseKey other)
            {
                int byPriority = Priority.CompareTo(other.Priority);
                // Keys (0, 12 s), (0, 5 s) and (-1, 20 s) sort as -1 first, then 5 s, then 12 s.
                // Index is not compared, so full ties come in no fixed order.
                return byPriority != 0 ? byPriority : LastUseTime.CompareTo(other.LastUseTime);
            }
        }
    }
}
