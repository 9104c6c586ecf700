using Engine;
using ThingCore;

namespace ThingScene;

/// <summary>The scene-side thing helper the thing manager is given: makes instances and things, and frees them.</summary>
public abstract class ThingHelperBase : Behaviour, IThingHelper
{
    /// <inheritdoc />
    public abstract object InstantiateThing(object thingAsset);

    /// <inheritdoc />
    public abstract IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData);

    /// <inheritdoc />
    public abstract void ReleaseThing(object thingAsset, object? thingInstance);
}
