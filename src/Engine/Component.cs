/*
 * Ties a component to its owning scene object and forwards name, transform and lookups to it.
 * Attach sets that owner; before it runs, SceneObject throws, and with it Transform and the find
 * methods. Name, IsDestroyRequested and DestroyNow instead tolerate a missing owner.
 */
namespace Engine;

/// <summary>A part of a scene object. Components are created only through <see cref="SceneObject.AttachComponent(Type)"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_SceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => m_SceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => m_SceneObject?.Name ?? string.Empty;
        set
        {
            // Setting the name renames the owner, so its other components report the new name too;
            // without an owner the value is dropped.
            if (m_SceneObject is not null)
            {
                m_SceneObject.Name = value;
            }
        }
    }

    /// <inheritdoc />
    public override bool IsDestroyRequested => m_DestroyRequested || (m_SceneObject?.IsDestroyRequested ?? false);

    internal void Attach(SceneObject owner) => m_SceneObject = owner;

    public T? FindComponent<T>() where T : class => SceneObject.FindComponent<T>();

    public Component? FindComponent(Type type) => SceneObject.FindComponent(type);

    public T? FindComponentInSubtree<T>(bool includeInactive = false) where T : class => SceneObject.FindComponentInSubtree<T>(includeInactive);

    internal override void DestroyNow()
    {
        // Refused before anything is removed, so the owner keeps its transform.
        if (this is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        }
        m_SceneObject?.RemoveComponent(this);
    }
}
