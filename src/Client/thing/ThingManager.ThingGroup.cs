using Framework;
using Framework.ObjectPool;

namespace ThingCore;

internal sealed partial class ThingManager
{
    /// <summary>
    /// A group: its things in the order they joined, their per-frame pass, and its instance pool. Removed list nodes are
    /// kept for reuse and found through a map, so joining and leaving cost the same in a large group and allocate
    /// nothing once the group has grown.
    /// </summary>
    private sealed class ThingGroup : IThingGroup
    {
        private readonly string m_Name;
        private readonly IThingGroupHelper m_ThingGroupHelper;
        private readonly IObjectPool<ThingInstanceObject> m_InstancePool;
        private readonly LinkedList<IThing> m_Things = new();
        private readonly Dictionary<IThing, LinkedListNode<IThing>> m_Nodes = new(ReferenceEqualityComparer.Instance);
        private readonly Stack<LinkedListNode<IThing>> m_FreeNodes = new();
        private LinkedListNode<IThing>? m_CachedNode;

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

        public int ThingCount => m_Things.Count;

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
            for (LinkedListNode<IThing>? node = m_Things.First; node is not null; node = node.Next)
            {
                if (string.Equals(node.Value.Id, thingId, StringComparison.Ordinal))
                {
                    return node.Value;
                }
            }
            return null;
        }

        public IThing? GetThingByAsset(string thingAssetName)
        {
            CheckAssetName(thingAssetName);
            for (LinkedListNode<IThing>? node = m_Things.First; node is not null; node = node.Next)
            {
                if (string.Equals(node.Value.ThingAssetName, thingAssetName, StringComparison.Ordinal))
                {
                    return node.Value;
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
            foreach (IThing thing in m_Things)
            {
                if (string.Equals(thing.ThingAssetName, thingAssetName, StringComparison.Ordinal))
                {
                    results.Add(thing);
                }
            }
        }

        public IThing[] GetAllThings() => [.. m_Things];

        public void GetAllThings(List<IThing> results)
        {
            if (results is null)
            {
                throw new FrameworkException("Results is invalid.");
            }
            results.Clear();
            foreach (IThing thing in m_Things)
            {
                results.Add(thing);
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
            if (m_Nodes.ContainsKey(thing))
            {
                throw new FrameworkException(Utility.Text.Format("Thing group '{0}' already has thing '[{1}]{2}'.", m_Name, thing.Id, thing.ThingAssetName));
            }
            LinkedListNode<IThing> node;
            if (m_FreeNodes.TryPop(out LinkedListNode<IThing>? free))
            {
                node = free;
                node.Value = thing;
                m_Things.AddLast(node);
            }
            else
            {
                node = m_Things.AddLast(thing);
            }
            m_Nodes.Add(thing, node);
        }

        public void RemoveThing(IThing thing)
        {
            if (!m_Nodes.Remove(thing, out LinkedListNode<IThing>? node))
            {
                throw new FrameworkException(Utility.Text.Format("Thing group '{0}' not exists specified thing '[{1}]{2}'.", m_Name, thing.Id, thing.ThingAssetName));
            }
            // The pass goes on past a thing that leaves during it.
            if (m_CachedNode == node)
            {
                m_CachedNode = node.Next;
            }
            m_Things.Remove(node);
            node.Value = null!;
            m_FreeNodes.Push(node);
        }

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            LinkedListNode<IThing>? current = m_Things.First;
            try
            {
                while (current is not null)
                {
                    m_CachedNode = current.Next;
                    current.Value.OnUpdate(elapseSeconds, realElapseSeconds);
                    current = m_CachedNode;
                    m_CachedNode = null;
                }
            }
            finally
            {
                m_CachedNode = null;
            }
        }

        private static void CheckAssetName(string thingAssetName)
        {
            if (string.IsNullOrEmpty(thingAssetName))
            {
                throw new FrameworkException("Thing asset name is invalid.");
            }
        }
    }
}
