namespace Framework.ObjectPool;

/// <summary>
/// The object-pool module: single-spawn pools keyed by object type and name. Its time is the sum of the real seconds
/// of its updates, so expiry never reads a wall clock. At shutdown every object of every pool is released, in use or
/// not. Frame loop only.
/// </summary>
public interface IObjectPoolManager
{
    /// <summary>Number of pools.</summary>
    int Count { get; }

    /// <summary>Real seconds the module has been updated for; the pools' clock.</summary>
    double Time { get; }

    /// <summary>True when a pool of <typeparamref name="T"/> has that name.</summary>
    bool HasObjectPool<T>(string name)
        where T : ObjectBase;

    /// <summary>The pool of <typeparamref name="T"/> with that name, or null.</summary>
    IObjectPool<T>? GetObjectPool<T>(string name)
        where T : ObjectBase;

    /// <summary>Every pool, in creation order.</summary>
    IObjectPool[] GetAllObjectPools();

    /// <summary>Every pool, in creation order, into <paramref name="results"/> (emptied first).</summary>
    /// <exception cref="FrameworkException">The list is null.</exception>
    void GetAllObjectPools(List<IObjectPool> results);

    /// <summary>
    /// Makes a single-spawn pool that keeps any number of objects for ever (until set otherwise) with priority 0.
    /// </summary>
    /// <exception cref="FrameworkException">The name is null, or a pool of <typeparamref name="T"/> already has it.</exception>
    IObjectPool<T> CreateSingleSpawnObjectPool<T>(string name)
        where T : ObjectBase;

    /// <summary>
    /// Makes a single-spawn pool; its scheduled release runs every <paramref name="expireTime"/> seconds until
    /// <see cref="IObjectPool.AutoReleaseInterval"/> is set.
    /// </summary>
    /// <exception cref="FrameworkException">The name is null, a pool of <typeparamref name="T"/> already has it, or capacity or expire time is below 0.</exception>
    IObjectPool<T> CreateSingleSpawnObjectPool<T>(string name, int capacity, float expireTime, int priority)
        where T : ObjectBase;

    /// <summary>Runs the scheduled release of every pool now.</summary>
    void Release();
}
