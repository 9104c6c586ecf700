using Framework;

namespace ThingCore;

/// <summary>A show failed after its checks: its load failed or a step of the show threw. Pooled: valid only while the handlers run.</summary>
public sealed class ShowThingFailureEventArgs : FrameworkEventArgs
{
    public string ThingId { get; private set; } = null!;

    public string ThingAssetName { get; private set; } = null!;

    public string ThingGroupName { get; private set; } = null!;

    /// <summary>The load's failure message, or the caught error in full.</summary>
    public string ErrorMessage { get; private set; } = null!;

    /// <summary>The show's user data.</summary>
    public object? UserData { get; private set; }

    public static ShowThingFailureEventArgs Create(string thingId, string thingAssetName, string thingGroupName, string errorMessage, object? userData)
    {
        ShowThingFailureEventArgs e = ReferencePool.Acquire<ShowThingFailureEventArgs>();
        e.ThingId = thingId;
        e.ThingAssetName = thingAssetName;
        e.ThingGroupName = thingGroupName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ThingId = null!;
        ThingAssetName = null!;
        ThingGroupName = null!;
        ErrorMessage = null!;
        UserData = null;
    }
}
