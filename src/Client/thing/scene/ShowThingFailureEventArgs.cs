using Framework;
using Framework.Event;

namespace ThingScene;

/// <summary>A show failed: queued on the event pool by <see cref="ThingComponent"/>; the caller's user data unwrapped.</summary>
public sealed class ShowThingFailureEventArgs : GameEventArgs<ShowThingFailureEventArgs>
{
    public string? ThingId { get; private set; }

    /// <summary>The logic type the show asked for.</summary>
    public Type? ThingLogicType { get; private set; }

    public string? ThingAssetName { get; private set; }

    public string? ThingGroupName { get; private set; }

    /// <summary>The manager's failure text: the load's failure message, or the caught error in full.</summary>
    public string? ErrorMessage { get; private set; }

    /// <summary>The user data the caller gave the show.</summary>
    public object? UserData { get; private set; }

    /// <summary>The scene record of a manager failure; gives the show's <see cref="ShowThingInfo"/> back to the pool, since the show ends here.</summary>
    public static ShowThingFailureEventArgs Create(ThingCore.ShowThingFailureEventArgs e)
    {
        ShowThingFailureEventArgs record = ReferencePool.Acquire<ShowThingFailureEventArgs>();
        record.ThingId = e.ThingId;
        record.ThingAssetName = e.ThingAssetName;
        record.ThingGroupName = e.ThingGroupName;
        record.ErrorMessage = e.ErrorMessage;
        record.UserData = ShowThingInfoRelease.Unwrap(e.UserData, out Type? logicType, release: true);
        record.ThingLogicType = logicType;
        return record;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        ThingId = null;
        ThingLogicType = null;
        ThingAssetName = null;
        ThingGroupName = null;
        ErrorMessage = null;
        UserData = null;
    }
}
