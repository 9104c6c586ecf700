using Framework;

namespace ThingCore;

/// <summary>A show's load reported a loaded dependency asset. Pooled: valid only while the handlers run.</summary>
public sealed class ShowThingDependencyAssetEventArgs : FrameworkEventArgs
{
    public string ThingId { get; private set; } = null!;

    public string ThingAssetName { get; private set; } = null!;

    public string ThingGroupName { get; private set; } = null!;

    /// <summary>The dependency asset just loaded.</summary>
    public string DependencyAssetName { get; private set; } = null!;

    /// <summary>Dependencies of the show loaded so far.</summary>
    public int LoadedCount { get; private set; }

    /// <summary>Dependencies of the show in all.</summary>
    public int TotalCount { get; private set; }

    /// <summary>The show's user data.</summary>
    public object? UserData { get; private set; }

    public static ShowThingDependencyAssetEventArgs Create(string thingId, string thingAssetName, string thingGroupName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
    {
        ShowThingDependencyAssetEventArgs e = ReferencePool.Acquire<ShowThingDependencyAssetEventArgs>();
        e.ThingId = thingId;
        e.ThingAssetName = thingAssetName;
        e.ThingGroupName = thingGroupName;
        e.DependencyAssetName = dependencyAssetName;
        e.LoadedCount = loadedCount;
        e.TotalCount = totalCount;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ThingId = null!;
        ThingAssetName = null!;
        ThingGroupName = null!;
        DependencyAssetName = null!;
        LoadedCount = 0;
        TotalCount = 0;
        UserData = null;
    }
}
