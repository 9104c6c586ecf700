namespace ThingCore;

/// <summary>
/// A thing as the thing manager drives it: the scene side implements it on the object the thing's instance carries.
/// The manager calls the callbacks synchronously; they may call back into the manager.
/// </summary>
public interface IThing
{
    /// <summary>The thing's current id; it changes when <see cref="OnIdReset"/> is called.</summary>
    string Id { get; }

    /// <summary>The asset the thing was shown from.</summary>
    string ThingAssetName { get; }

    /// <summary>The instance: the target of the thing's object in its group's instance pool.</summary>
    object Handle { get; }

    /// <summary>The group the thing was shown in.</summary>
    IThingGroup ThingGroup { get; }

    /// <summary>Makes the thing's scene object active or inactive (manual-hide things are made inactive).</summary>
    void SetActive(bool active);

    /// <summary>The thing was given a new id.</summary>
    void OnIdReset(string newThingId);

    /// <summary>First callback of a show.</summary>
    /// <param name="thingId">The id it is shown under.</param>
    /// <param name="thingAssetName">The asset it is shown from.</param>
    /// <param name="thingGroup">The group it is shown in.</param>
    /// <param name="isNewInstance">True for an instance just made from a loaded asset, false for one from the pool.</param>
    /// <param name="userData">The show's user data.</param>
    void OnInit(string thingId, string thingAssetName, IThingGroup thingGroup, bool isNewInstance, object? userData);

    /// <summary>The thing is about to go back to its pool.</summary>
    void OnRecycle();

    /// <summary>Second callback of a show.</summary>
    void OnShow(object? userData);

    /// <summary>The thing is being hidden; <paramref name="isShutdown"/> is true during and after the manager's shutdown.</summary>
    void OnHide(bool isShutdown, object? userData);

    /// <summary>A child was attached to this thing.</summary>
    void OnAttached(IThing childThing, object? userData);

    /// <summary>A child was detached from this thing.</summary>
    void OnDetached(IThing childThing, object? userData);

    /// <summary>This thing was attached to a parent.</summary>
    void OnAttachTo(IThing parentThing, object? userData);

    /// <summary>This thing was detached from its parent.</summary>
    void OnDetachFrom(IThing parentThing, object? userData);

    /// <summary>Once per frame while the thing is in its group.</summary>
    void OnUpdate(float elapseSeconds, float realElapseSeconds);
}
