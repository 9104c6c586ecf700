namespace Framework.ObjectPool;

internal sealed partial class ObjectPoolManager
{
    /// <summary>What the module needs of a pool whatever its object type.</summary>
    private abstract class ObjectPoolBase : IObjectPool
    {
        public abstract string Name { get; }

        public abstract Type ObjectType { get; }

        public abstract int Count { get; }

        public abstract int CanReleaseCount { get; }

        public abstract float AutoReleaseInterval { get; set; }

        public abstract int Capacity { get; set; }

        public abstract float ExpireTime { get; set; }

        public abstract int Priority { get; set; }

        public abstract void Unspawn(object target);

        public abstract void SetLocked(object target, bool locked);

        public abstract void SetPriority(object target, int priority);

        public abstract void ReleaseObject(object target);

        public abstract void Release();

        /// <summary>Adds real seconds to the pool's interval and runs the scheduled release when it has passed.</summary>
        public abstract void Update(float realElapseSeconds);

        /// <summary>Releases every object, in use or not.</summary>
        public abstract void Shutdown();
    }
}
