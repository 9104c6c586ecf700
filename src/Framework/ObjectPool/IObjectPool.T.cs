namespace Framework.ObjectPool;

/// <summary>A single-spawn pool of <typeparamref name="T"/> objects; see <see cref="IObjectPool"/>.</summary>
/// <typeparam name="T">The objects' type.</typeparam>
public interface IObjectPool<T> : IObjectPool
    where T : ObjectBase
{
    /// <summary>Adds an object, in use when <paramref name="spawned"/> (its spawn callback runs) or idle.</summary>
    /// <exception cref="FrameworkException">The object is null or already in a pool, or its target is already in this pool.</exception>
    void Register(T obj, bool spawned);

    /// <summary>True when an idle object of that name waits.</summary>
    bool CanSpawn(string name);

    /// <summary>An idle object of that name (ordinal), now in use, or null when there is none.</summary>
    T? Spawn(string name);
}
