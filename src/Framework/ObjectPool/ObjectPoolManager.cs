namespace Framework.ObjectPool;

/// <summary>
/// The object-pool module. Each update adds its real seconds to the pools' clock and lets every pool run its scheduled
/// release when its interval has passed; a pool made during the update joins the next one. Shutdown releases every
/// object of every pool (a failing release is logged and the rest go on) and forgets the pools.
/// </summary>
internal sealed partial class ObjectPoolManager : FrameworkModule, IObjectPoolManager
{
    private readonly Dictionary<(Type Type, string Name), ObjectPoolBase> m_ObjectPools = [];
    private readonly List<ObjectPoolBase> m_CreationOrder = [];
    private ObjectPoolBase[] m_UpdateOrder = [];
    private double m_Time;

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.ObjectPool;

    /// <inheritdoc />
    public int Count => m_ObjectPools.Count;

    /// <inheritdoc />
    public double Time => m_Time;

    /// <inheritdoc />
    public bool HasObjectPool<T>(string name)
        where T : ObjectBase
    {
        return name is not null && m_ObjectPools.ContainsKey((typeof(T), name));
    }

    /// <inheritdoc />
    public IObjectPool<T>? GetObjectPool<T>(string name)
        where T : ObjectBase
    {
        return name is not null && m_ObjectPools.TryGetValue((typeof(T), name), out ObjectPoolBase? pool) ? (IObjectPool<T>)pool : null;
    }

    /// <inheritdoc />
    public IObjectPool[] GetAllObjectPools() => [.. m_CreationOrder];

    /// <inheritdoc />
    public void GetAllObjectPools(List<IObjectPool> results)
    {
        if (results is null)
        {
            throw new FrameworkException("Results is invalid.");
        }
        results.Clear();
        foreach (ObjectPoolBase pool in m_CreationOrder)
        {
            results.Add(pool);
        }
    }

    /// <inheritdoc />
    public IObjectPool<T> CreateSingleSpawnObjectPool<T>(string name)
        where T : ObjectBase
    {
        return CreateSingleSpawnObjectPool<T>(name, int.MaxValue, float.MaxValue, 0);
    }

    /// <inheritdoc />
    public IObjectPool<T> CreateSingleSpawnObjectPool<T>(string name, int capacity, float expireTime, int priority)
        where T : ObjectBase
    {
        if (name is null)
        {
            throw new FrameworkException("Object pool name is invalid.");
        }
        if (m_ObjectPools.ContainsKey((typeof(T), name)))
        {
            throw new FrameworkException(Utility.Text.Format("Already exist object pool '{0}' of '{1}'.", name, typeof(T).FullName));
        }
        ObjectPool<T> pool = new(this, name, capacity, expireTime, priority);
        m_ObjectPools.Add((typeof(T), name), pool);
        m_CreationOrder.Add(pool);
        m_UpdateOrder = [.. m_CreationOrder];
        return pool;
    }

    /// <inheritdoc />
    public void Release()
    {
        foreach (ObjectPoolBase pool in m_UpdateOrder)
        {
            pool.Release();
        }
    }

    /// <inheritdoc />
    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_Time += realElapseSeconds;
        ObjectPoolBase[] pools = m_UpdateOrder;
        for (int i = 0; i < pools.Length; i++)
        {
            pools[i].Update(realElapseSeconds);
        }
    }

    /// <inheritdoc />
    protected internal override void Shutdown()
    {
        foreach (ObjectPoolBase pool in m_UpdateOrder)
        {
            pool.Shutdown();
        }
        m_ObjectPools.Clear();
        m_CreationOrder.Clear();
        m_UpdateOrder = [];
    }
}
