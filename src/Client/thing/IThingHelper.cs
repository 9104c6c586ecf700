namespace ThingCore;

/// <summary>Turns loaded assets into instances and instances into things, and frees them again.</summary>
public interface IThingHelper
{
    /// <summary>Makes a new instance from a loaded asset.</summary>
    object InstantiateThing(object thingAsset);

    /// <summary>Gives the instance its thing; null makes the show fail.</summary>
    IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData);

    /// <summary>Releases the asset and destroys the instance; the instance is null when only the asset is to go.</summary>
    void ReleaseThing(object thingAsset, object? thingInstance);
}
