using Framework;
using Framework.Event;

namespace ThingScene;

/// <summary>A thing was shown: queued on the event pool by <see cref="ThingComponent"/>; the caller's user data unwrapped.</summary>
public sealed class ShowThingSuccessEventArgs : GameEventArgs<ShowThingSuccessEventArgs>
{
    /// <summary>The logic type the show asked for.</summary>
    public Type? ThingLogicType { get; private set; }

    /// <summary>The shown thing.</summary>
    public Thing? Thing { get; private set; }

    /// <summary>Seconds the asset load took; 0 for an instance from the pool.</summary>
    public float Duration { get; private set; }

    /// <summary>The user data the caller gave the show.</summary>
    public object? UserData { get; private set; }

    /// <summary>
    /// The scene record of a manager success; gives the show's <see cref="ShowThingInfo"/> back to the pool, since the
    /// show ends here. A show started on the manager directly (other user data) keeps its user data and has no logic type.
    /// </summary>
    public static ShowThingSuccessEventArgs Create(ThingCore.ShowThingSuccessEventArgs e)
    {
        ShowThingSuccessEventArgs record = ReferencePool.Acquire<ShowThingSuccessEventArgs>();
        record.Thing = e.Thing as Thing;
        record.Duration = e.Duration;
        record.UserData = ShowThingInfoRelease.Unwrap(e.UserData, out Type? logicType, release: true);
        record.ThingLogicType = logicType;
        return record;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        ThingLogicType = null;
        Thing = null;
        Duration = 0f;
        UserData = null;
    }
}
