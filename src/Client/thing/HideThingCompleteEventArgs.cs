using Framework;

namespace ThingCore;

/// <summary>A registered thing was hidden. Pooled: valid only while the handlers run.</summary>
public sealed class HideThingCompleteEventArgs : FrameworkEventArgs
{
    /// <summary>The thing's id when it was hidden.</summary>
    public string ThingId { get; private set; } = null!;

    /// <summary>The asset it was shown from.</summary>
    public string ThingAssetName { get; private set; } = null!;

    /// <summary>The group that held it.</summary>
    public IThingGroup ThingGroup { get; private set; } = null!;

    /// <summary>The hide's user data.</summary>
    public object? UserData { get; private set; }

    public static HideThingCompleteEventArgs Create(string thingId, string thingAssetName, IThingGroup thingGroup, object? userData)
    {
        HideThingCompleteEventArgs e = ReferencePool.Acquire<HideThingCompleteEventArgs>();
        e.ThingId = thingId;
        e.ThingAssetName = thingAssetName;
        e.ThingGroup = thingGroup;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ThingId = null!;
        ThingAssetName = null!;
        ThingGroup = null!;
        UserData = null;
    }
}
