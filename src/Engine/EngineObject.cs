namespace Engine;

/// <summary>
/// Base of every object the engine owns (scene objects, components, assets). An engine object can be destroyed while
/// references to it remain; <see cref="IsAlive(EngineObject?)"/> is the liveness test every caller uses. It turns false
/// as soon as <see cref="Destroy"/> is asked for, although the teardown itself waits for the end of the frame.
/// </summary>
public abstract class EngineObject
{
    private string m_Name = string.Empty;

    // Set by a deferred destroy: the object still exists until the end of the frame, but no longer counts as alive.
    internal bool m_DestroyRequested;

    /// <summary>True once the object has been destroyed; it must not be used afterwards.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// True while a deferred destroy of this object (for a scene object or component, of its object or an ancestor)
    /// waits for the end of the frame.
    /// </summary>
    public virtual bool IsDestroyRequested => m_DestroyRequested;

    public virtual string Name
    {
        get => m_Name;
        set => m_Name = value ?? string.Empty;
    }

    /// <summary>
    /// A reference that was never assigned, whose object has been destroyed, or whose object is to be destroyed at the
    /// end of this frame, counts as empty.
    /// </summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed && !obj.IsDestroyRequested;

    /// <summary>
    /// Destroys an object at the end of the current frame (disable and teardown callbacks run then); from this call on
    /// <see cref="IsAlive"/> answers false for it (and, for a scene object, for everything below it).
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        World? world = World.Current;
        if (world is null)
        {
            DestroyAtOnce(obj);
            return;
        }
        obj!.m_DestroyRequested = true;
        world.QueueDestroy(obj);
    }

    /// <summary>Destroys an object now, running its disable and teardown callbacks inside the call; also one whose deferred destroy is pending.</summary>
    public static void DestroyAtOnce(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        obj.DestroyNow();
    }

    /// <summary>Copies an object (with its whole hierarchy) into the active scene, at the scene root.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null);

    /// <summary>
    /// Copies an object with its whole hierarchy under <paramref name="parent"/> (or at the scene root). The copy is as
    /// active as the original; its creation callbacks run inside this call when it ends up active in a loaded scene.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot instantiate '{original.Name}': it has been destroyed.", nameof(original));
        }
        SceneObject source = original switch
        {
            SceneObject go => go,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot instantiate an object of type {original.GetType().Name}.", nameof(original)),
        };
        SceneObject copy = ObjectCloner.Clone(source, out Dictionary<EngineObject, EngineObject> map);
        copy.Name = source.Name + "(Clone)";
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
        }
        else if (World.Current is { } world)
        {
            world.ActiveScene.AddRoot(copy);
        }
        return original is SceneObject ? (T)(EngineObject)copy : (T)map[original];
    }

    /// <summary>
    /// Copies an object (or a component's object) with its whole hierarchy into no scene. The copy is dormant: no
    /// callback runs until it is placed under a live parent or at a scene root, so it wakes where it will live.
    /// </summary>
    public static SceneObject InstantiateDormant(EngineObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot instantiate '{original.Name}': it has been destroyed.", nameof(original));
        }
        SceneObject source = original switch
        {
            SceneObject go => go,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot instantiate an object of type {original.GetType().Name}.", nameof(original)),
        };
        SceneObject copy = ObjectCloner.Clone(source, out _);
        copy.Name = source.Name + "(Clone)";
        return copy;
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
