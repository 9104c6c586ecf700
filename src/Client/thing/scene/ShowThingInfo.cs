using Framework;

namespace ThingScene;

/// <summary>
/// What <see cref="ThingComponent"/> gives the thing manager as a show's user data: the logic type the thing is to run
/// and the caller's own user data. Pooled: taken when the show starts, given back when its success or failure record
/// is made on the scene side.
/// </summary>
public sealed class ShowThingInfo : IReference
{
    private Type? m_ThingLogicType;
    private object? m_UserData;

    /// <summary>An empty record; the reference pool uses this constructor.</summary>
    public ShowThingInfo()
    {
    }

    /// <summary>The <see cref="ThingLogic"/> type of the show.</summary>
    public Type? ThingLogicType => m_ThingLogicType;

    /// <summary>The caller's user data.</summary>
    public object? UserData => m_UserData;

    /// <summary>Takes a record from the reference pool holding both values.</summary>
    public static ShowThingInfo Create(Type? thingLogicType, object? userData)
    {
        ShowThingInfo info = ReferencePool.Acquire<ShowThingInfo>();
        info.m_ThingLogicType = thingLogicType;
        info.m_UserData = userData;
        return info;
    }

    /// <inheritdoc />
    public void Clear()
    {
        m_ThingLogicType = null;
        m_UserData = null;
    }
}
