/*
 * Keeps each object's placement as local position, rotation and scale, and links transforms into a
 * tree. World values are computed on every read by recursing through the parents, so a change to
 * an ancestor shows in its descendants at once, and deep chains cost more to read. A parent's
 * child list and the child's parent link must agree; SetParent and DetachForDestroy change the two
 * together. A transform without a parent is held instead by its object's scene, if it has one, so
 * sibling order then comes from the scene.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of an object and its place in the hierarchy. Local values are relative to the parent; world values
/// compose up the chain. Interface elements use x and y in screen pixels (origin top-left, y down) plus
/// <see cref="Size"/> and <see cref="Pivot"/>.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Order matters: it is the sibling order, and Find takes the first match in it.
    /// </summary>
    private readonly List<Transform> m_Children = new();
    private Transform? m_Parent;
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;

    /// <summary>
    /// SceneObject's constructor creates and attaches the transform, and its AttachComponent
    /// refuses this type.
    /// </summary>
    internal Transform()
    {
    }

    public Transform? Parent => m_Parent;

    public int ChildCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    /// <summary>The top of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.m_Parent is not null)
            {
                t = t.m_Parent;
            }
            return t;
        }
    }

    /// <summary>Size of an interface element's rectangle in pixels (zero for plain objects).</summary>
    public Vector2 Size { get; set; }

    /// <summary>Where the position sits within the element's rectangle: (0,0) top-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set => m_LocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set => m_LocalRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set => m_LocalScale = value;
    }

    /// <summary>
    /// Vectors multiply from the left, so scale applies first, then rotation, then translation. In
    /// another order the translation would itself be scaled or turned.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => m_Parent is null ? LocalMatrix : LocalMatrix * m_Parent.LocalToWorldMatrix;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => m_Parent is null ? m_LocalPosition : Vector3.Transform(m_LocalPosition, m_Parent.LocalToWorldMatrix);
        set
        {
            if (m_Parent is null)
            {
                m_LocalPosition = value;
                return;
            }
            // Undoes the parent's placement: under an unrotated parent at (10,0,0) with scale 2,
            // setting world (12,0,0) stores local (1,0,0).
            Matrix4x4.Invert(m_Parent.LocalToWorldMatrix, out Matrix4x4 inverse);
            m_LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => m_Parent is null ? m_LocalRotation : Quaternion.Concatenate(m_LocalRotation, m_Parent.Rotation);
        // Concatenate applies its first argument first, so the getter turns by the local rotation
        // and then the parent's; here the parent's turn is taken off the end. Assigning through
        // LocalRotation normalizes the result.
        set => LocalRotation = m_Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(m_Parent.Rotation));
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 WorldScale => m_Parent is null ? m_LocalScale : m_LocalScale * m_Parent.WorldScale;

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: the scene root). With
    /// <paramref name="keepWorldPlacement"/> the world placement is kept and the local values change.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, m_Parent))
        {
            return;
        }
        // The walk starts at the new parent itself, so parenting a transform to itself is refused
        // too. A cycle would make each loop up the parents endless.
        for (Transform? t = parent; t is not null; t = t.m_Parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
            }
        }
        if (parent is not null && parent.IsDestroyed)
        {
            throw new ArgumentException("The new parent has been destroyed.", nameof(parent));
        }
        // Must be read before the links change, as it depends on the old parent.
        Matrix4x4 world = LocalToWorldMatrix;
        SceneObject go = SceneObject;
        Scene? oldScene = go.Scene;

        if (m_Parent is not null)
        {
            m_Parent.m_Children.Remove(this);
        }
        else
        {
            oldScene?.RemoveRoot(go);
        }
        m_Parent = parent;
        Scene? newScene;
        if (parent is not null)
        {
            parent.m_Children.Add(this);
            newScene = parent.SceneObject.Scene;
        }
        else
        {
            // Moving to the root keeps the object in its scene; a dormant object stays dormant.
            newScene = oldScene;
            newScene?.AddRootOnly(go);
        }

        if (keepWorldPlacement)
        {
            Matrix4x4 parentWorld = parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out Matrix4x4 inverse);
            // World is local times parent world, so multiplying by the parent's inverse leaves
            // local. World (12,0,0) under a plain parent at (10,0,0) becomes local (2,0,0);
            // without keepWorldPlacement local stays (12,0,0) and the object lands at (22,0,0).
            Matrix4x4 local = world * inverse;
            if (Matrix4x4.Decompose(local, out Vector3 scale, out Quaternion rotation, out Vector3 translation))
            {
                m_LocalScale = scale;
                m_LocalRotation = rotation;
                m_LocalPosition = translation;
            }
            else
            {
                // A matrix that does not split into scale, rotation and translation, such as a
                // skewed one, still gives a position; rotation and scale keep their old local
                // values.
                m_LocalPosition = local.Translation;
            }
        }

        if (!ReferenceEquals(oldScene, newScene))
        {
            SetSceneRecursive(go, newScene);
        }
        // Runs last, so that behaviours are enabled or disabled by the final parent and scene;
        // even within one scene, the new ancestors may differ in their active flags.
        World.Current?.RefreshSubtree(go);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Bar/Fill").</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        // Empty parts are dropped, so an empty path returns this transform. The search commits to
        // the first matching child at each level and does not go back to try a later one of the
        // same name.
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current.m_Children)
            {
                if (child.SceneObject.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// A root of a dormant object has no list to be found in and gives 0.
    /// </summary>
    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        List<Transform>? siblings = m_Parent?.m_Children;
        if (siblings is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        siblings.Remove(this);
        // The count is taken after the removal, so the index is a place among the other siblings:
        // with three children, int.MaxValue clamps to 2, the last place.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void MoveToLastSibling() => SetSiblingIndex(int.MaxValue);

    public void MoveToFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform parent)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (Transform? t = this; t is not null; t = t.m_Parent)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// SceneObject.DestroyNow calls this before it clears the scene, which is still needed here to
    /// remove a root. The children stay linked so that the marking step afterwards can reach the
    /// whole subtree.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (m_Parent is not null)
        {
            m_Parent.m_Children.Remove(this);
            m_Parent = null;
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
    }

    internal static void SetSceneRecursive(SceneObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (Transform child in go.Transform.m_Children)
        {
            SetSceneRecursive(child.SceneObject, scene);
        }
    }
}
