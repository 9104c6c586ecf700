using Engine;
using Framework;

namespace Client.Shell;

/// <summary>
/// A pool of instantiated copies of engine objects (scene-object templates, or components of them), keyed by the
/// template they were copied from, for the game logic (reached as <see cref="GF.AssetPool"/>). <see cref="Spawn{T}"/>
/// hands out the oldest idle copy of a template, or a new one; <see cref="Recycle{T}(T)"/> takes a copy back. The pool
/// neither activates, hides, moves nor resets copies: that is the caller's business. It owns the idle copies and
/// destroys them at its teardown; handed-out copies belong to the caller. Frame loop only.
/// </summary>
public sealed class AssetPoolComponent : FrameworkComponent
{
#pragma warning disable IDE1006 // These fields keep their documented names.
    private readonly Dictionary<EngineObject, Queue<EngineObject>> pool = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineObject, EngineObject> usedAssets = new(ReferenceEqualityComparer.Instance);
#pragma warning restore IDE1006
    // Every copy waiting in a queue, so one copy is never queued twice and never handed to two callers.
    private readonly HashSet<EngineObject> m_Idle = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of templates that have a queue (given at the first recycle of one of their copies).</summary>
    public int BaseAssetCount => pool.Count;

    /// <summary>Number of copies handed out and not recycled.</summary>
    public int usedAssetCount => usedAssets.Count;

    /// <summary>
    /// A copy of <paramref name="baseAsset"/>: its oldest idle copy that is still alive (copies destroyed while they
    /// waited are dropped), or a new one. The copy is named after this component's object and recorded as handed out.
    /// </summary>
    /// <exception cref="InvalidCastException">The idle copy is not a <typeparamref name="T"/>.</exception>
    public T Spawn<T>(T baseAsset) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(baseAsset);
        T? copy = null;
        if (pool.TryGetValue(baseAsset, out Queue<EngineObject>? queue))
        {
            while (copy is null && queue.TryDequeue(out EngineObject? idle))
            {
                m_Idle.Remove(idle);
                if (EngineObject.IsAlive(idle))
                {
                    copy = (T)idle;
                }
            }
        }
        copy ??= EngineObject.Instantiate(baseAsset);
        copy.Name = Name;
        usedAssets[copy] = baseAsset;
        return copy;
    }

    /// <summary>Takes back a copy this pool handed out; anything else (already recycled, never handed out, null) is ignored.</summary>
    public void Recycle<T>(T asset) where T : EngineObject
    {
        if (asset is not null && usedAssets.TryGetValue(asset, out EngineObject? baseAsset))
        {
            Recycle(baseAsset, asset);
        }
    }

    /// <summary>
    /// Queues <paramref name="asset"/> as an idle copy of <paramref name="baseAsset"/>, trusting the caller that it was
    /// made from it. A copy that is already idle, or null, is ignored; a destroyed one is forgotten.
    /// </summary>
    public void Recycle<T>(T baseAsset, T asset) where T : EngineObject => Recycle((EngineObject)baseAsset, asset);

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        foreach (Queue<EngineObject> queue in pool.Values)
        {
            foreach (EngineObject idle in queue)
            {
                // A pooled component came with the object it was copied on; both go.
                EngineObject.Destroy(idle is Component component ? component.SceneObject : idle);
            }
        }
        pool.Clear();
        m_Idle.Clear();
        base.OnTeardown();
    }

    private void Recycle(EngineObject baseAsset, EngineObject? asset)
    {
        ArgumentNullException.ThrowIfNull(baseAsset);
        if (asset is null || m_Idle.Contains(asset))
        {
            return;
        }
        if (!EngineObject.IsAlive(asset))
        {
            // Destroyed while handed out: nothing to keep, and nothing handed out any more.
            usedAssets.Remove(asset);
            return;
        }
        if (!pool.TryGetValue(baseAsset, out Queue<EngineObject>? queue))
        {
            queue = new Queue<EngineObject>();
            pool.Add(baseAsset, queue);
        }
        queue.Enqueue(asset);
        m_Idle.Add(asset);
        usedAssets.Remove(asset);
    }
}
