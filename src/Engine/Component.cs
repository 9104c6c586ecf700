/*
 * Ties a component to its owning object: GameObject calls Attach before listing the component, and
 * name, transform and component lookups then go through that owner. Destruction also runs through
 * the owner, whose RemoveComponent tears down behaviours and marks the component destroyed.
 */
namespace Engine;

/// <summary>A part of a scene object. Components are created only through <see cref="GameObject.AddComponent(Type)"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? m_GameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject => m_GameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Shared with the owner, so renaming a component renames its object; while unattached it reads
    /// empty and ignores writes.
    /// </summary>
    public override string Name
    {
        get => m_GameObject?.Name ?? string.Empty;
        set
        {
            if (m_GameObject is not null)
            {
                m_GameObject.Name = value;
            }
        }
    }

    internal void Attach(GameObject owner) => m_GameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    internal override void DestroyNow()
    {
        // The owner's hierarchy walks and Path depend on its transform.
        if (this is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        }
        m_GameObject?.RemoveComponent(this);
    }
}
