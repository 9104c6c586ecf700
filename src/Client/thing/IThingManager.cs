using Framework.ObjectPool;
using Framework.Resource;

namespace ThingCore;

/// <summary>
/// The thing manager: a registry of things under caller-chosen ids (ordinal, case-sensitive; the empty text is an
/// ordinary id, null is none), each shown in a named group from an asset that is loaded through the resource manager
/// or taken idle from the group's instance pool, driven through its life-cycle callbacks, attachable beneath another
/// thing and recycled at the manager's next update after its hide. Misuse raises <see cref="Framework.FrameworkException"/>
/// with a fixed message; a show that fails after its checks is reported to <see cref="ShowThingFailure"/> when a
/// handler is subscribed and raised only when none is. Event records are released as soon as the handlers return.
/// Frame loop only.
/// </summary>
public interface IThingManager
{
    /// <summary>Registered things (from the start of their show to the end of their hide).</summary>
    int ThingCount { get; }

    /// <summary>Thing groups.</summary>
    int ThingGroupCount { get; }

    /// <summary>Raised at the end of every successful show.</summary>
    event EventHandler<ShowThingSuccessEventArgs> ShowThingSuccess;

    /// <summary>Raised when a load fails or a show throws after its checks.</summary>
    event EventHandler<ShowThingFailureEventArgs> ShowThingFailure;

    /// <summary>Raised on each progress report of a show's load.</summary>
    event EventHandler<ShowThingUpdateEventArgs> ShowThingUpdate;

    /// <summary>Raised when a show's load reports a loaded dependency.</summary>
    event EventHandler<ShowThingDependencyAssetEventArgs> ShowThingDependencyAsset;

    /// <summary>Raised at the end of every hide of a registered thing.</summary>
    event EventHandler<HideThingCompleteEventArgs> HideThingComplete;

    /// <summary>Sets the object-pool module the groups make their instance pools in.</summary>
    void SetObjectPoolManager(IObjectPoolManager objectPoolManager);

    /// <summary>Sets the resource module that loads thing assets.</summary>
    void SetResourceManager(IResourceManager resourceManager);

    /// <summary>Sets the helper that makes instances and things and frees them.</summary>
    void SetThingHelper(IThingHelper thingHelper);

    bool HasThingGroup(string thingGroupName);

    IThingGroup? GetThingGroup(string thingGroupName);

    IThingGroup[] GetAllThingGroups();

    void GetAllThingGroups(List<IThingGroup> results);

    /// <summary>Adds a group with its instance pool "Thing Instance Pool ({name})"; false when the name is taken.</summary>
    bool AddThingGroup(string thingGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority, IThingGroupHelper thingGroupHelper);

    bool HasThing(string thingId);

    bool HasThingAsset(string thingAssetName);

    IThing? GetThing(string thingId);

    IThing? GetThingByAsset(string thingAssetName);

    IThing[] GetThings(string thingAssetName);

    void GetThings(string thingAssetName, List<IThing> results);

    IThing[] GetAllLoadedThings();

    void GetAllLoadedThings(List<IThing> results);

    string[] GetAllLoadingThingIds();

    void GetAllLoadingThingIds(List<string> results);

    bool IsLoadingThing(string thingId);

    /// <summary>True when <paramref name="thing"/> is the thing registered under its current id.</summary>
    bool IsValidThing(IThing? thing);

    /// <summary>Gives a registered thing a new id; its registry entry, tree relations and manual-hide mark move with it.</summary>
    void ResetThingId(string oldThingId, string newThingId);

    void ShowThing(string thingId, string thingAssetName, string thingGroupName);

    void ShowThing(string thingId, string thingAssetName, string thingGroupName, int priority);

    void ShowThing(string thingId, string thingAssetName, string thingGroupName, object? userData);

    /// <summary>
    /// Shows a thing: from an idle instance of the group's pool at once (its events come before this returns), or
    /// through a load of the asset with <paramref name="priority"/> whose callbacks finish the show later.
    /// </summary>
    void ShowThing(string thingId, string thingAssetName, string thingGroupName, int priority, object? userData);

    void HideThing(string thingId);

    /// <summary>Hides a registered thing with its unmarked descendants, or cancels the load of a loading id.</summary>
    void HideThing(string thingId, object? userData);

    void HideThing(IThing thing);

    void HideThing(IThing thing, object? userData);

    void HideAllLoadedThings();

    /// <summary>Hides every thing that is not manual-hide, by its own mark or one above it.</summary>
    void HideAllLoadedThings(object? userData);

    /// <summary>Cancels every load in progress; their results are thrown away when they arrive.</summary>
    void HideAllLoadingThings();

    /// <summary>Makes every marked, registered thing inactive; nothing else changes.</summary>
    void RecycleManualHideThings();

    /// <summary>True for a registered thing that is marked, or hangs beneath a marked thing.</summary>
    bool IsManualHideThing(string thingId);

    void MarkManualHideThing(string thingId);

    void UnmarkManualHideThing(string thingId);

    /// <summary>Hides every marked id (loading ones are cancelled), then empties the marks.</summary>
    void HideAllManualHideThings(object? userData);

    void HideAllManualHideThings();

    IThing? GetParentThing(string childThingId);

    IThing? GetParentThing(IThing childThing);

    int GetChildThingCount(string parentThingId);

    IThing? GetChildThing(string parentThingId);

    IThing? GetChildThing(IThing parentThing);

    IThing[] GetChildThings(string parentThingId);

    void GetChildThings(string parentThingId, List<IThing> results);

    IThing[] GetChildThings(IThing parentThing);

    void GetChildThings(IThing parentThing, List<IThing> results);

    void AttachThing(string childThingId, string parentThingId);

    /// <summary>Attaches a thing beneath another, leaving its old parent first; a thing can not go beneath itself or its descendants.</summary>
    void AttachThing(string childThingId, string parentThingId, object? userData);

    void AttachThing(string childThingId, IThing parentThing);

    void AttachThing(string childThingId, IThing parentThing, object? userData);

    void AttachThing(IThing childThing, string parentThingId);

    void AttachThing(IThing childThing, string parentThingId, object? userData);

    void AttachThing(IThing childThing, IThing parentThing);

    void AttachThing(IThing childThing, IThing parentThing, object? userData);

    void DetachThing(string childThingId);

    void DetachThing(string childThingId, object? userData);

    void DetachThing(IThing childThing);

    void DetachThing(IThing childThing, object? userData);

    void DetachChildThings(string parentThingId);

    void DetachChildThings(string parentThingId, object? userData);

    void DetachChildThings(IThing parentThing);

    void DetachChildThings(IThing parentThing, object? userData);
}
