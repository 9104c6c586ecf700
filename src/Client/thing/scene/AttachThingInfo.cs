using Engine;
using Framework;

namespace ThingScene;

/// <summary>
/// What <see cref="ThingComponent"/> gives the thing manager as an attach's user data: the transform the child is to
/// hang below and the caller's own user data. Pooled: given back by the child's <see cref="Thing.OnAttachTo"/>.
/// </summary>
public sealed class AttachThingInfo : IReference
{
    private Transform? m_ParentTransform;
    private object? m_UserData;

    /// <summary>An empty record; the reference pool uses this constructor.</summary>
    public AttachThingInfo()
    {
    }

    /// <summary>Where the child is to hang.</summary>
    public Transform? ParentTransform => m_ParentTransform;

    /// <summary>The caller's user data.</summary>
    public object? UserData => m_UserData;

    /// <summary>Takes a record from the reference pool holding both values.</summary>
    public static AttachThingInfo Create(Transform? parentTransform, object? userData)
    {
        AttachThingInfo info = ReferencePool.Acquire<AttachThingInfo>();
        info.m_ParentTransform = parentTransform;
        info.m_UserData = userData;
        return info;
    }

    /// <inheritdoc />
    public void Clear()
    {
        m_ParentTransform = null;
        m_UserData = null;
    }
}
