namespace Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_Roots = new();

    internal Scene(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The asset path the scene was loaded from, or null for a scene made in code.</summary>
    public string? Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => m_Roots.Count;

    public IReadOnlyList<SceneObject> RootObjects => m_Roots;

    /// <summary>
    /// Places an object (with its subtree) at this scene's root. Objects that become active in the scene get their
    /// creation and enable callbacks inside this call, in hierarchy order.
    /// </summary>
    public void AddRoot(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (!IsLoaded)
        {
            throw new InvalidOperationException($"Scene '{Name}' is not loaded.");
        }
        if (go.Transform.Parent is not null)
        {
            go.Transform.SetParent(null);
        }
        if (ReferenceEquals(go.Scene, this))
        {
            return;
        }
        go.Scene?.RemoveRoot(go);
        m_Roots.Add(go);
        Transform.SetSceneRecursive(go, this);
        World.Current?.RefreshSubtree(go);
    }

    /// <summary>Adds several dormant objects at once: all join the scene before any of them is woken.</summary>
    public void AddRoots(IReadOnlyList<SceneObject> objects)
    {
        foreach (SceneObject go in objects)
        {
            go.Scene?.RemoveRoot(go);
            m_Roots.Add(go);
            Transform.SetSceneRecursive(go, this);
        }
        foreach (SceneObject go in objects)
        {
            World.Current?.RefreshSubtree(go);
        }
    }

    internal void AddRootOnly(SceneObject go)
    {
        if (!m_Roots.Contains(go))
        {
            m_Roots.Add(go);
        }
    }

    internal void RemoveRoot(SceneObject go) => m_Roots.Remove(go);

    internal int IndexOfRoot(SceneObject go) => m_Roots.IndexOf(go);

    internal void MoveRoot(SceneObject go, int index)
    {
        if (m_Roots.Remove(go))
        {
            m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
        }
    }

    public override string ToString() => Name;
}
