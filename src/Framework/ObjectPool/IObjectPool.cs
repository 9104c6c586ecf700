namespace Framework.ObjectPool;

/// <summary>
/// A single-spawn pool of objects of one type under one name: each object serves one user at a time. Idle, unlocked
/// objects are released on the pool's schedule: every <see cref="AutoReleaseInterval"/> seconds of real time, and when
/// <see cref="Capacity"/> or <see cref="ExpireTime"/> is set (see <see cref="Release"/>). Frame loop only.
/// </summary>
public interface IObjectPool
{
    /// <summary>The pool's name; with <see cref="ObjectType"/> it keys the pool.</summary>
    string Name { get; }

    /// <summary>The type of the pool's objects.</summary>
    Type ObjectType { get; }

    /// <summary>Objects registered, in use or idle.</summary>
    int Count { get; }

    /// <summary>Objects the scheduled release could free now: idle, unlocked and willing.</summary>
    int CanReleaseCount { get; }

    /// <summary>Real seconds between scheduled releases.</summary>
    /// <exception cref="FrameworkException">Set below 0.</exception>
    float AutoReleaseInterval { get; set; }

    /// <summary>How many objects the pool keeps; setting it runs a release.</summary>
    /// <exception cref="FrameworkException">Set below 0.</exception>
    int Capacity { get; set; }

    /// <summary>Real seconds an idle object is kept before it may be released; setting it runs a release.</summary>
    /// <exception cref="FrameworkException">Set below 0.</exception>
    float ExpireTime { get; set; }

    /// <summary>The pool's own priority, kept for its users.</summary>
    int Priority { get; set; }

    /// <summary>Gives the spawned object whose target is <paramref name="target"/> back as idle.</summary>
    /// <exception cref="FrameworkException">The target is null, not in this pool, or its object is idle.</exception>
    void Unspawn(object target);

    /// <summary>Locks or unlocks the object whose target is <paramref name="target"/>.</summary>
    /// <exception cref="FrameworkException">The target is null or not in this pool.</exception>
    void SetLocked(object target, bool locked);

    /// <summary>Sets the priority of the object whose target is <paramref name="target"/>.</summary>
    /// <exception cref="FrameworkException">The target is null or not in this pool.</exception>
    void SetPriority(object target, int priority);

    /// <summary>Takes the object whose target is <paramref name="target"/> out of the pool, in use or not, and releases it.</summary>
    /// <exception cref="FrameworkException">The target is null or not in this pool.</exception>
    void ReleaseObject(object target);

    /// <summary>
    /// Releases idle, unlocked objects that agree: first every one idle for longer than <see cref="ExpireTime"/>, then,
    /// while the pool holds more than <see cref="Capacity"/>, the lowest priority first and, among equals, the one idle
    /// longest.
    /// </summary>
    void Release();
}
