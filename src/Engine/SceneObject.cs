namespace Engine;

/// <summary>
/// A scene object: a name, an active flag, a transform and a list of components. An object created while a host runs
/// joins the active scene at its root; an object in no scene (a template) is dormant and gets no callbacks.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_Components = new(4);
    private bool m_ActiveSelf = true;

    /// <summary>Creates an object in the active scene of the running host (dormant when no host runs).</summary>
    public SceneObject(string name = "SceneObject", params Type[] components)
        : this(name, World.Current?.ActiveScene, components)
    {
    }

    private SceneObject(string name, Scene? scene, Type[] components)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        m_Components.Add(Transform);
        scene?.AddRoot(this);
        foreach (Type type in components)
        {
            AttachComponent(type);
        }
    }

    /// <summary>Creates an object that belongs to no scene, as scene and template loaders do while building.</summary>
    public static SceneObject CreateDormant(string name) => new(name, null, Type.EmptyTypes);

    public Transform Transform { get; }

    /// <summary>The loaded scene the object lives in, or null for a dormant object.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.m_ActiveSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Active in hierarchy within a loaded scene: the state in which callbacks run.</summary>
    public bool IsLive => Scene is not null && !IsDestroyed && ActiveInHierarchy;

    /// <summary>Slash-separated names from the scene root, for messages.</summary>
    public string Path
    {
        get
        {
            Transform? parent = Transform.Parent;
            return parent is null ? Name : parent.SceneObject.Path + "/" + Name;
        }
    }

    public IReadOnlyList<Component> Components => m_Components;

    /// <inheritdoc />
    public override bool IsDestroyRequested
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.m_DestroyRequested)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Activates or deactivates the object; behaviours of the whole subtree are enabled or disabled.</summary>
    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value)
        {
            return;
        }
        m_ActiveSelf = value;
        World.Current?.RefreshSubtree(this);
    }

    public T AttachComponent<T>() where T : Component => (T)AttachComponent(typeof(T));

    /// <summary>Adds a component of a type known at run time; its creation callbacks run now when the object is live.</summary>
    public Component AttachComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }
        if (type == typeof(Transform))
        {
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        }
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to '{Name}': it has been destroyed.");
        }
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        component.Attach(this);
        m_Components.Add(component);
        if (component is Behaviour behaviour && IsLive)
        {
            World.Current?.RefreshBehaviour(behaviour);
        }
        return component;
    }

    /// <summary>Adds a component without running callbacks: for loaders, which build dormant objects first.</summary>
    internal void AttachComponentDormant(Component component)
    {
        component.Attach(this);
        m_Components.Add(component);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (Component c in m_Components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? FindComponent(Type type)
    {
        foreach (Component c in m_Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public T FindOrAttachComponent<T>() where T : Component => FindComponent<T>() ?? AttachComponent<T>();

    public void FindComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in m_Components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T[] FindComponents<T>() where T : class
    {
        var results = new List<T>();
        FindComponents(results);
        return results.ToArray();
    }

    /// <summary>Finds a component on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? FindComponentInSubtree<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        if (FindComponent<T>() is { } own)
        {
            return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.FindComponentInSubtree<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public void FindComponentsInSubtree<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        FindComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.FindComponentsInSubtree(results, includeInactive);
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (component is Behaviour behaviour)
        {
            World.Current?.TearDownBehaviour(behaviour);
        }
        m_Components.Remove(component);
        component.IsDestroyed = true;
    }

    internal override void DestroyNow()
    {
        World? world = World.Current;
        if (world is not null && Scene is not null)
        {
            world.TearDownSubtree(this);
        }
        Transform.DetachForDestroy();
        MarkDestroyed(this);
    }

    private static void MarkDestroyed(SceneObject go)
    {
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            MarkDestroyed(go.Transform.GetChild(i).SceneObject);
        }
        foreach (Component c in go.m_Components)
        {
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
        go.Scene = null;
    }
}
