using Framework;
using Framework.ObjectPool;

namespace ThingCore;

internal sealed partial class ThingManager
{
    /// <summary>
    /// A group: its things in the order they joined, their per-frame pass, and its instance pool. The things sit in
    /// one array in joining order, so the pass walks memory in a line however many there are; a thing that leaves
    /// leaves a hole (found through a map, so leaving costs the same in a large group), and the holes are closed up
    /// outside the pass once they are half the array. Joining and leaving allocate nothing once the array has grown.
    /// </summary>
    private sealed class ThingGroup : IThingGroup
    {
        private readonly string m_Name;
        private readonly IThingGroupHelper m_ThingGroupHelper;
        private readonly IObjectPool<ThingInstanceObject> m_InstancePool;
        private readonly Dictionary<IThing, int> m_Slots = new(ReferenceEqualityComparer.Instance);
        private ThingSlot[] m_Things = new ThingSlot[16];
        private int m_SlotCount;
        private int m_ThingCount;
        private bool m_InPass;

        // The slot the pass goes on with after the thing it is updating: -1 when that thing is the last, or outside the pass.
        private int m_CachedSlot = -1;

        public ThingGroup(string name, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority, IThingGroupHelper thingGroupHelper, IObjectPoolManager objectPoolManager)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new FrameworkException("Thing group name is invalid.");
            }
            if (thingGroupHelper is null)
            {
                throw new FrameworkException("Thing group helper is invalid.");
            }
            m_Name = name;
            m_ThingGroupHelper = thingGroupHelper;
            m_InstancePool = objectPoolManager.CreateSingleSpawnObjectPool<ThingInstanceObject>(
                Utility.Text.Format("Thing Instance Pool ({0})", name), instanceCapacity, instanceExpireTime, instancePriority);
            m_InstancePool.AutoReleaseInterval = instanceAutoReleaseInterval;
        }

        public string Name => m_Name;

        public int ThingCount => m_ThingCount;

        public float InstanceAutoReleaseInterval
        {
            get => m_InstancePool.AutoReleaseInterval;
            set => m_InstancePool.AutoReleaseInterval = value;
        }

        public int InstanceCapacity
        {
            get => m_InstancePool.Capacity;
            set => m_InstancePool.Capacity = value;
        }

        public float InstanceExpireTime
        {
            get => m_InstancePool.ExpireTime;
            set => m_InstancePool.ExpireTime = value;
        }

        public int InstancePriority
        {
            get => m_InstancePool.Priority;
            set => m_InstancePool.Priority = value;
        }

        public IThingGroupHelper Helper => m_ThingGroupHelper;

        public bool HasThing(string thingId) => GetThing(thingId) is not null;

        public bool HasThingAsset(string thingAssetName) => GetThingByAsset(thingAssetName) is not null;

        public IThing? GetThing(string thingId)
        {
            for (int i = 0; i < m_SlotCount; i++)
            {
                IThing? thing = m_Things[i].Thing;
                if (thing is not null && string.Equals(thing.Id, thingId, StringComparison.Ordinal))
                {
                    return thing;
                }
            }
            return null;
        }

        public IThing? GetThingByAsset(string thingAssetName)
        {
            CheckAssetName(thingAssetName);
            for (int i = 0; i < m_SlotCount; i++)
            {
                IThing? thing = m_Things[i].Thing;
                if (thing is not null && string.Equals(thing.ThingAssetName, thingAssetName, StringComparison.Ordinal))
                {
                    return thing;
                }
            }
            return null;
        }

        public IThing[] GetThings(string thingAssetName)
        {
            List<IThing> results = [];
            GetThings(thingAssetName, results);
            return [.. results];
        }

        public void GetThings(string thingAssetName, List<IThing> results)
        {
            CheckAssetName(thingAssetName);
            if (results is null)
            {
                throw new FrameworkException("Results is invalid.");
            }
            results.Clear();
            for (int i = 0; i < m_SlotCount; i++)
            {
                IThing? thing = m_Things[i].Thing;
                if (thing is not null && string.Equals(thing.ThingAssetName, thingAssetName, StringComparison.Ordinal))
                {
                    results.Add(thing);
                }
            }
        }

        public IThing[] GetAllThings()
        {
            List<IThing> results = new(m_ThingCount);
            GetAllThings(results);
            return [.. results];
        }

        public void GetAllThings(List<IThing> results)
        {
            if (results is null)
            {
                throw new FrameworkException("Results is invalid.");
            }
            results.Clear();
            for (int i = 0; i < m_SlotCount; i++)
            {
                if (m_Things[i].Thing is IThing thing)
                {
                    results.Add(thing);
                }
            }
        }

        public void SetThingInstanceLocked(object thingInstance, bool locked) =>
            m_InstancePool.SetLocked(thingInstance ?? throw new FrameworkException("Thing instance is invalid."), locked);

        public void SetThingInstancePriority(object thingInstance, int priority) =>
            m_InstancePool.SetPriority(thingInstance ?? throw new FrameworkException("Thing instance is invalid."), priority);

        /// <summary>An idle instance object made from that asset, now in use, or null.</summary>
        public ThingInstanceObject? SpawnThingInstanceObject(string name) => m_InstancePool.Spawn(name);

        public void RegisterThingInstanceObject(ThingInstanceObject obj, bool spawned) => m_InstancePool.Register(obj, spawned);

        /// <summary>Gives the thing's instance back to the pool as idle.</summary>
        public void UnspawnThing(IThing thing) => m_InstancePool.Unspawn(thing.Handle);

        /// <summary>Takes an instance out of the pool and frees it with its asset.</summary>
        public void ReleaseThingInstance(object thingInstance) => m_InstancePool.ReleaseObject(thingInstance);

        public void AddThing(IThing thing)
        {
            if (m_Slots.ContainsKey(thing))
            {
                throw new FrameworkException(Utility.Text.Format("Thing group '{0}' already has thing '[{1}]{2}'.", m_Name, thing.Id, thing.ThingAssetName));
            }
            if (m_SlotCount == m_Things.Length)
            {
                if (!m_InPass && m_ThingCount < m_SlotCount / 2)
                {
                    CloseHoles();
                }
                else
                {
                    Array.Resize(ref m_Things, m_Things.Length * 2);
                }
            }
            m_Things[m_SlotCount] = new ThingSlot(thing, thing is not IThingUpdateHint hint || hint.Updates);
            m_Slots.Add(thing, m_SlotCount);
            m_SlotCount++;
            m_ThingCount++;
        }

        public void RemoveThing(IThing thing)
        {
            if (!m_Slots.Remove(thing, out int slot))
            {
                throw new FrameworkException(Utility.Text.Format("Thing group '{0}' not exists specified thing '[{1}]{2}'.", m_Name, thing.Id, thing.ThingAssetName));
            }
            m_Things[slot] = default;
            m_ThingCount--;
            // The pass goes on past a thing that leaves during it.
            if (slot == m_CachedSlot)
            {
                m_CachedSlot = NextThing(slot + 1);
            }
            while (m_SlotCount > 0 && m_Things[m_SlotCount - 1].Thing is null)
            {
                m_SlotCount--;
            }
            if (!m_InPass && m_ThingCount < m_SlotCount / 2)
            {
                CloseHoles();
            }
        }

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            m_InPass = true;
            try
            {
                int current = NextThing(0);
                while (current >= 0)
                {
                    m_CachedSlot = NextThing(current + 1);
                    ref ThingSlot slot = ref m_Things[current];
                    if (slot.Updates)
                    {
                        slot.Thing!.OnUpdate(elapseSeconds, realElapseSeconds);
                    }
                    current = m_CachedSlot;
                    m_CachedSlot = -1;
                }
            }
            finally
            {
                m_CachedSlot = -1;
                m_InPass = false;
            }
            if (m_ThingCount < m_SlotCount / 2)
            {
                CloseHoles();
            }
        }

        private int NextThing(int from)
        {
            for (int i = from; i < m_SlotCount; i++)
            {
                if (m_Things[i].Thing is not null)
                {
                    return i;
                }
            }
            return -1;
        }

        // Outside the pass only: slots move.
        private void CloseHoles()
        {
            int kept = 0;
            for (int i = 0; i < m_SlotCount; i++)
            {
                IThing? thing = m_Things[i].Thing;
                if (thing is null)
                {
                    continue;
                }
                if (kept != i)
                {
                    m_Things[kept] = m_Things[i];
                    m_Things[i] = default;
                    m_Slots[thing] = kept;
                }
                kept++;
            }
            m_SlotCount = kept;
        }

        // A thing and whether its update is called, read from the thing once when it joins, so the pass reads one line
        // of memory and touches only the things that update.
        private readonly record struct ThingSlot(IThing? Thing, bool Updates);

        private static void CheckAssetName(string thingAssetName)
        {
            if (string.IsNullOrEmpty(thingAssetName))
            {
                throw new FrameworkException("Thing asset name is invalid.");
            }
        }
    }
}
