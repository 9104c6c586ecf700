namespace ThingCore;

/// <summary>
/// A named group of shown things with its own instance pool. The four pool settings read and write the pool itself:
/// the group keeps no copy. The list queries are linear scans in the order things joined.
/// </summary>
public interface IThingGroup
{
    /// <summary>The group's name.</summary>
    string Name { get; }

    /// <summary>Things shown in the group.</summary>
    int ThingCount { get; }

    /// <summary>Real seconds between the instance pool's scheduled releases.</summary>
    float InstanceAutoReleaseInterval { get; set; }

    /// <summary>How many instances the pool keeps; setting it runs a release.</summary>
    int InstanceCapacity { get; set; }

    /// <summary>Real seconds an idle instance is kept; setting it runs a release.</summary>
    float InstanceExpireTime { get; set; }

    /// <summary>The instance pool's priority.</summary>
    int InstancePriority { get; set; }

    /// <summary>The helper given when the group was added.</summary>
    IThingGroupHelper Helper { get; }

    /// <summary>Whether a thing of the group has that id.</summary>
    bool HasThing(string thingId);

    /// <summary>Whether a thing of the group was shown from that asset.</summary>
    /// <exception cref="Framework.FrameworkException">"Thing asset name is invalid."</exception>
    bool HasThingAsset(string thingAssetName);

    /// <summary>The first thing with that id, or null.</summary>
    IThing? GetThing(string thingId);

    /// <summary>The first thing shown from that asset, or null.</summary>
    /// <exception cref="Framework.FrameworkException">"Thing asset name is invalid."</exception>
    IThing? GetThingByAsset(string thingAssetName);

    /// <summary>Every thing shown from that asset.</summary>
    /// <exception cref="Framework.FrameworkException">"Thing asset name is invalid."</exception>
    IThing[] GetThings(string thingAssetName);

    /// <summary>Every thing shown from that asset, into <paramref name="results"/> (emptied first).</summary>
    /// <exception cref="Framework.FrameworkException">"Thing asset name is invalid.", then "Results is invalid."</exception>
    void GetThings(string thingAssetName, List<IThing> results);

    /// <summary>Every thing of the group.</summary>
    IThing[] GetAllThings();

    /// <summary>Every thing of the group, into <paramref name="results"/> (emptied first).</summary>
    /// <exception cref="Framework.FrameworkException">"Results is invalid."</exception>
    void GetAllThings(List<IThing> results);

    /// <summary>Locks or unlocks an instance (what <see cref="IThing.Handle"/> gives) in the pool; a locked one is never released.</summary>
    /// <exception cref="Framework.FrameworkException">"Thing instance is invalid.", or the pool's refusal of an instance it does not hold.</exception>
    void SetThingInstanceLocked(object thingInstance, bool locked);

    /// <summary>Sets an instance's priority in the pool.</summary>
    /// <exception cref="Framework.FrameworkException">"Thing instance is invalid.", or the pool's refusal of an instance it does not hold.</exception>
    void SetThingInstancePriority(object thingInstance, int priority);
}
