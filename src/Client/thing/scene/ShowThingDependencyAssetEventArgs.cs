using Framework;
using Framework.Event;

namespace ThingScene;

/// <summary>A show's load reported a loaded dependency: queued on the event pool by <see cref="ThingComponent"/> when switched on.</summary>
public sealed class ShowThingDependencyAssetEventArgs : GameEventArgs<ShowThingDependencyAssetEventArgs>
{
    public string? ThingId { get; private set; }

    /// <summary>The logic type the show asked for.</summary>
    public Type? ThingLogicType { get; private set; }

    public string? ThingAssetName { get; private set; }

    public string? ThingGroupName { get; private set; }

    public string? DependencyAssetName { get; private set; }

    public int LoadedCount { get; private set; }

    public int TotalCount { get; private set; }

    /// <summary>The user data the caller gave the show.</summary>
    public object? UserData { get; private set; }

    /// <summary>The scene record of a manager dependency report; the show goes on, so its <see cref="ShowThingInfo"/> stays.</summary>
    public static ShowThingDependencyAssetEventArgs Create(ThingCore.ShowThingDependencyAssetEventArgs e)
    {
        ShowThingDependencyAssetEventArgs record = ReferencePool.Acquire<ShowThingDependencyAssetEventArgs>();
        record.ThingId = e.ThingId;
        record.ThingAssetName = e.ThingAssetName;
        record.ThingGroupName = e.ThingGroupName;
        record.DependencyAssetName = e.DependencyAssetName;
        record.LoadedCount = e.LoadedCount;
        record.TotalCount = e.TotalCount;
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
        DependencyAssetName = null;
        LoadedCount = 0;
        TotalCount = 0;
        UserData = null;
    }
}
