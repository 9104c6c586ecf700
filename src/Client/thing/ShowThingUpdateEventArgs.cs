/*
 * Carries one progress report of a show's load to the event's handlers: Create takes a record from
 * the reference pool and fills it, and Clear resets it so that an idle record holds nothing of the
 * show it served.
 */
using Framework;

namespace ThingCore;

/// <summary>A show's load reported progress. Pooled: valid only while the handlers run.</summary>
public sealed class ShowThingUpdateEventArgs : FrameworkEventArgs
{
    public string ThingId { get; private set; } = null!;

    public string ThingAssetName { get; private set; } = null!;

    public string ThingGroupName { get; private set; } = null!;

    /// <summary>The progress the resource manager reported.</summary>
    public float Progress { get; private set; }

    /// <summary>The show's user data.</summary>
    public object? UserData { get; private set; }

    /// <summary>
    /// Stores the arguments unchecked and sets every property, so a reused record shows no value
    /// from an earlier report.
    /// </summary>
    public static ShowThingUpdateEventArgs Create(string thingId, string thingAssetName, string thingGroupName, float progress, object? userData)
    {
        ShowThingUpdateEventArgs e = ReferencePool.Acquire<ShowThingUpdateEventArgs>();
        e.ThingId = thingId;
        e.ThingAssetName = thingAssetName;
        e.ThingGroupName = thingGroupName;
        e.Progress = progress;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping UserData matters most: a pooled record would otherwise keep the caller's object
    /// alive.
    /// </summary>
    public override void Clear()
    {
        ThingId = null!;
        ThingAssetName = null!;
        ThingGroupName = null!;
        Progress = 0;
        UserData = null;
    }
}
