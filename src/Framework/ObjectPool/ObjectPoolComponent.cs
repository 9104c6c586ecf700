namespace Framework.ObjectPool;

/// <summary>
/// The object-pool component: offers the object-pool module's single-spawn pools to the game logic. Pools are made,
/// found and listed through it; their objects are released on each pool's schedule and all at shutdown.
/// </summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    private IObjectPoolManager? m_ObjectPoolManager;

    /// <summary>Number of pools.</summary>
    public int Count => Manager.Count;

    private IObjectPoolManager Manager => m_ObjectPoolManager ?? throw new FrameworkException("Object pool component is not created yet.");

    /// <inheritdoc cref="IObjectPoolManager.HasObjectPool{T}(string)" />
    public bool HasObjectPool<T>(string name)
        where T : ObjectBase => Manager.HasObjectPool<T>(name);

    /// <inheritdoc cref="IObjectPoolManager.GetObjectPool{T}(string)" />
    public IObjectPool<T>? GetObjectPool<T>(string name)
        where T : ObjectBase => Manager.GetObjectPool<T>(name);

    /// <inheritdoc cref="IObjectPoolManager.GetAllObjectPools()" />
    public IObjectPool[] GetAllObjectPools() => Manager.GetAllObjectPools();

    /// <inheritdoc cref="IObjectPoolManager.GetAllObjectPools(List{IObjectPool})" />
    public void GetAllObjectPools(List<IObjectPool> results) => Manager.GetAllObjectPools(results);

    /// <inheritdoc cref="IObjectPoolManager.CreateSingleSpawnObjectPool{T}(string)" />
    public IObjectPool<T> CreateSingleSpawnObjectPool<T>(string name)
        where T : ObjectBase => Manager.CreateSingleSpawnObjectPool<T>(name);

    /// <inheritdoc cref="IObjectPoolManager.CreateSingleSpawnObjectPool{T}(string, int, float, int)" />
    public IObjectPool<T> CreateSingleSpawnObjectPool<T>(string name, int capacity, float expireTime, int priority)
        where T : ObjectBase => Manager.CreateSingleSpawnObjectPool<T>(name, capacity, expireTime, priority);

    /// <inheritdoc cref="IObjectPoolManager.Release" />
    public void Release() => Manager.Release();

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        m_ObjectPoolManager = FrameworkEntry.GetModule<IObjectPoolManager>();
    }
}
