using Framework;
using Framework.Event;

namespace ThingScene;

/// <summary>A show's load reported progress: queued on the event pool by <see cref="ThingComponent"/> when switched on.</summary>
public sealed class ShowThingUpdateEventArgs : GameEventArgs<ShowThingUpdateEventArgs>
{
    public string? ThingId { get; private set; }

    /// <summary>The logic type the show asked for.</summary>
    public Type? ThingLogicType { get; private set; }

    public string? ThingAssetName { get; private set; }

    public string? ThingGroupName { get; private set; }

    /// <summary>The load's progress as the resource manager reports it.</summary>
    public float Progress { get; private set; }

    /// <summary>The user data the caller gave the show.</summary>
    public object? UserData { get; private set; }

    /// <summary>The scene record of a manager progress report; the show goes on, so its <see cref="ShowThingInfo"/> stays.</summary>
    public static ShowThingUpdateEventArgs Create(ThingCore.ShowThingUpdateEventArgs e)
    {
        ShowThingUpdateEventArgs record = ReferencePool.Acquire<ShowThingUpdateEventArgs>();
        record.ThingId = e.ThingId;
        record.ThingAssetName = e.ThingAssetName;
        record.ThingGroupName = e.ThingGroupName;
        record.Progress = e.Progress;
        record.UserData = ShowThingInfoRelease.Unwrap(e.UserData, out Type? logicType, release: false);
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
        Progress = 0f;
        UserData = null;
    }
}
