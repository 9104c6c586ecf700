using Framework;
using Framework.Event;
using ThingCore;

namespace ThingScene;

/// <summary>A thing was hidden: queued on the event pool by <see cref="ThingComponent"/>; the hide's user data unchanged.</summary>
public sealed class HideThingCompleteEventArgs : GameEventArgs<HideThingCompleteEventArgs>
{
    public string? ThingId { get; private set; }

    public string? ThingAssetName { get; private set; }

    public IThingGroup? ThingGroup { get; private set; }

    /// <summary>The hide's own user data.</summary>
    public object? UserData { get; private set; }

    /// <summary>The scene record of a manager hide.</summary>
    public static HideThingCompleteEventArgs Create(ThingCore.HideThingCompleteEventArgs e)
    {
        HideThingCompleteEventArgs record = ReferencePool.Acquire<HideThingCompleteEventArgs>();
        record.ThingId = e.ThingId;
        record.ThingAssetName = e.ThingAssetName;
        record.ThingGroup = e.ThingGroup;
        record.UserData = e.UserData;
        return record;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        ThingId = null;
        ThingAssetName = null;
        ThingGroup = null;
        UserData = null;
    }
}
