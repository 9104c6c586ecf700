/*
 * Holds the manager's record of one registered thing: its status, its parent, its children in
 * attach order and whether a hide is running. Create takes an entry from the reference pool and
 * Clear empties it for reuse. ParentThing and the child list are changed separately, and nothing
 * here touches another thing's entry, so whoever attaches or detaches must update both ends.
 */
using Framework;

namespace ThingCore;

internal sealed partial class ThingManager
{
    /// <summary>A registry entry: the thing, its status and its place in the attach tree.</summary>
    private sealed class ThingInfo : IReference
    {
        private readonly List<IThing> m_ChildThings = [];
        private IThing? m_Thing;

        /// <summary>
        /// Non-null only between Create and Clear; the null-forgiving mark hides that from the
        /// compiler.
        /// </summary>
        public IThing Thing => m_Thing!;

        public ThingStatus Status { get; set; }

        public IThing? ParentThing { get; set; }

        public int ChildThingCount => m_ChildThings.Count;

        /// <summary>True from the hide's detach until the hide ends, so a hide re-entered from its callbacks does nothing.</summary>
        public bool IsHiding { get; set; }

        public static ThingInfo Create(IThing thing)
        {
            // Checked before Acquire, so a refused call takes no entry from the pool.
            if (thing is null)
            {
                throw new FrameworkException("Thing is invalid.");
            }
            ThingInfo info = ReferencePool.Acquire<ThingInfo>();
            info.m_Thing = thing;
            info.Status = ThingStatus.WillInit;
            return info;
        }

        public void Clear()
        {
            m_Thing = null;
            Status = ThingStatus.Unknown;
            ParentThing = null;
            IsHiding = false;
            m_ChildThings.Clear();
        }

        /// <summary>
        /// The earliest attached child still present: after A, B and C join and A leaves, this
        /// gives B.
        /// </summary>
        public IThing? GetChildThing() => m_ChildThings.Count > 0 ? m_ChildThings[0] : null;

        /// <summary>
        /// A copy, so the caller can detach children while walking it.
        /// </summary>
        public IThing[] GetChildThings() => [.. m_ChildThings];

        public void GetChildThings(List<IThing> results)
        {
            if (results is null)
            {
                throw new FrameworkException("Results is invalid.");
            }
            results.Clear();
            results.AddRange(m_ChildThings);
        }

        public void AddChildThing(IThing childThing)
        {
            if (IndexOf(childThing) >= 0)
            {
                throw new FrameworkException("Can not add child thing which is already exist.");
            }
            m_ChildThings.Add(childThing);
        }

        public void RemoveChildThing(IThing childThing)
        {
            int index = IndexOf(childThing);
            if (index < 0)
            {
                throw new FrameworkException("Can not remove child thing which is not exist.");
            }
            // RemoveAt shifts the later children down, which keeps their attach order.
            m_ChildThings.RemoveAt(index);
        }

        // By reference: a thing's own equality is not the tree's.
        private int IndexOf(IThing thing)
        {
            for (int i = 0; i < m_ChildThings.Count; i++)
            {
                if (ReferenceEquals(m_ChildThings[i], thing))
                {
                    return i;
                }
            }
            return -1;
        }
    }
}
