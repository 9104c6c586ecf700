namespace Framework.ObjectPool;

/// <summary>
/// An object kept in an object pool: a name to spawn it by, the target it wraps, a lock and a priority that guard it
/// from the scheduled release, and the pool time at which it was last spawned, registered or unspawned. Objects come
/// from the <see cref="ReferencePool"/>; a pool that releases one calls <see cref="Release"/> and then gives it back.
/// </summary>
public abstract class ObjectBase : IReference
{
    // Pool bookkeeping, owned by the pool the object is registered in.
    internal object? m_Pool;
    internal int m_PoolIndex = -1;
    internal int m_IdleIndex = -1;
    internal bool m_InUse;

    /// <summary>The name the pool spawns the object by.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>What the object wraps; the pool finds the object by it.</summary>
    public object Target { get; private set; } = null!;

    /// <summary>A locked object is never released by the scheduled release.</summary>
    public bool Locked { get; internal set; }

    /// <summary>Among objects to release down to capacity, lower priorities go first.</summary>
    public int Priority { get; internal set; }

    /// <summary>Pool time, in real seconds, of the last spawn, registration or unspawn.</summary>
    public double LastUseTime { get; internal set; }

    /// <summary>True while the object is spawned (in use).</summary>
    public bool IsInUse => m_InUse;

    /// <summary>Whether the object may be released now; the scheduled release skips it while false.</summary>
    public virtual bool CustomCanReleaseFlag => true;

    /// <summary>Resets the object for reuse; overrides must call the base.</summary>
    public virtual void Clear()
    {
        Name = string.Empty;
        Target = null!;
        Locked = false;
        Priority = 0;
        LastUseTime = 0;
    }

    /// <summary>Sets name and target; the object is unlocked with priority 0.</summary>
    /// <exception cref="FrameworkException">The target is null.</exception>
    protected void Initialize(string? name, object target)
    {
        if (target is null)
        {
            throw new FrameworkException(Utility.Text.Format("Target '{0}' is invalid.", name));
        }
        Name = name ?? string.Empty;
        Target = target;
        Locked = false;
        Priority = 0;
        LastUseTime = 0;
    }

    /// <summary>Called when the object is spawned (and when it is registered as spawned).</summary>
    protected internal virtual void OnSpawn()
    {
    }

    /// <summary>Called when the object is given back to its pool.</summary>
    protected internal virtual void OnUnspawn()
    {
    }

    /// <summary>Frees what the object wraps; the pool has already forgotten it.</summary>
    /// <param name="isShutdown">True when the object-pool module shuts down.</param>
    protected internal abstract void Release(bool isShutdown);
}
