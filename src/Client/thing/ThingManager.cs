/*
 * Shows things by id, hides them and recycles their instances. ShowThing either takes an idle
 * instance from the group and goes straight to InternalShowThing, or starts an asset load whose
 * success callback makes the instance first. HideThing cancels a load by its serial number, or
 * runs InternalHideThing, which unregisters the thing and queues its record for Update to recycle.
 * An id moves from m_ThingsBeingLoaded to m_ThingInfos when its load succeeds. The object pool
 * manager must be set before a group is added; the resource manager, the helper and the group must
 * be there before a show.
 */
using Framework;
using Framework.ObjectPool;
using Framework.Resource;

namespace ThingCore;

/// <summary>
/// The thing manager module (see <see cref="IThingManager"/>). Its update first recycles the things hidden since the
/// last one, oldest first, then runs each group's per-frame pass. Beyond the plain rules of a show and a hide it keeps
/// four promises: every instance a show takes is given back to its pool or released exactly once, even when the show
/// fails before the thing is registered; every pooled record is released once, even when a handler throws; a thing
/// hidden from its own show callbacks is not shown further; and a hide re-entered from its own callbacks does nothing.
/// </summary>
internal sealed partial class ThingManager : FrameworkModule, IThingManager
{
    /// <summary>
    /// Registered things by id. An entry is added just before the init callback and removed after
    /// the hide callback has returned, so things in the middle of a show or a hide are found here
    /// too.
    /// </summary>
    private readonly Dictionary<string, ThingInfo> m_ThingInfos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ThingGroup> m_ThingGroups = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps each loading id to the serial number of its load; cancelling the load moves that number
    /// to m_ThingsToReleaseOnLoad.
    /// </summary>
    private readonly Dictionary<string, int> m_ThingsBeingLoaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_ThingsManualHide = new(StringComparer.Ordinal);
    /// <summary>
    /// Serial numbers of cancelled loads whose answer is still to come; the answer takes its number
    /// out and is discarded.
    /// </summary>
    private readonly HashSet<int> m_ThingsToReleaseOnLoad = [];
    private readonly Queue<ThingInfo> m_RecycleQueue = new();
    private readonly LoadAssetCallbacks m_LoadAssetCallbacks;
    private IObjectPoolManager? m_ObjectPoolManager;
    private IResourceManager? m_ResourceManager;
    private IThingHelper? m_ThingHelper;
    private int m_Serial;
    /// <summary>
    /// Makes the hide callbacks receive true, and makes load answers that still arrive be
    /// discarded.
    /// </summary>
    private bool m_IsShutdown;
    private EventHandler<ShowThingSuccessEventArgs>? m_ShowThingSuccessEventHandler;
    private EventHandler<ShowThingFailureEventArgs>? m_ShowThingFailureEventHandler;
    private EventHandler<ShowThingUpdateEventArgs>? m_ShowThingUpdateEventHandler;
    private EventHandler<ShowThingDependencyAssetEventArgs>? m_ShowThingDependencyAssetEventHandler;
    private EventHandler<HideThingCompleteEventArgs>? m_HideThingCompleteEventHandler;

    // The groups in map order, replaced (never changed in place) when a group is added, so a group added from a
    // thing's per-frame callback joins the next update instead of breaking this one.
    private ThingGroup[] m_GroupUpdateOrder = [];

    public ThingManager()
    {
        // One set of callbacks serves the loads; the ShowThingInfo passed along as user data tells
        // them apart.
        m_LoadAssetCallbacks = new LoadAssetCallbacks(LoadAssetSuccessCallback, LoadAssetFailureCallback, LoadAssetUpdateCallback, LoadAssetDependencyAssetCallback);
    }

    /// <inheritdoc />
    protected override int Priority => ModulePriority.Thing;

    /// <summary>
    /// Counts registered things; those still loading are left out.
    /// </summary>
    public int ThingCount => m_ThingInfos.Count;

    /// <summary>
    /// Called with the user data of a show whose load answered after the show was called off (its id hidden while
    /// loading, or the manager shut down): no event reports such a show, so whoever waits for it learns it here.
    /// </summary>
    internal Action<object?>? ShowThingDiscarded { get; set; }

    public int ThingGroupCount => m_ThingGroups.Count;

    public event EventHandler<ShowThingSuccessEventArgs> ShowThingSuccess
    {
        add => m_ShowThingSuccessEventHandler += value;
        remove => m_ShowThingSuccessEventHandler -= value;
    }

    public event EventHandler<ShowThingFailureEventArgs> ShowThingFailure
    {
        add => m_ShowThingFailureEventHandler += value;
        remove => m_ShowThingFailureEventHandler -= value;
    }

    public event EventHandler<ShowThingUpdateEventArgs> ShowThingUpdate
    {
        add => m_ShowThingUpdateEventHandler += value;
        remove => m_ShowThingUpdateEventHandler -= value;
    }

    public event EventHandler<ShowThingDependencyAssetEventArgs> ShowThingDependencyAsset
    {
        add => m_ShowThingDependencyAssetEventHandler += value;
        remove => m_ShowThingDependencyAssetEventHandler -= value;
    }

    public event EventHandler<HideThingCompleteEventArgs> HideThingComplete
    {
        add => m_HideThingCompleteEventHandler += value;
        remove => m_HideThingCompleteEventHandler -= value;
    }

    /// <summary>
    /// Needed before AddThingGroup, which passes the manager on to the group it makes.
    /// </summary>
    public void SetObjectPoolManager(IObjectPoolManager objectPoolManager) =>
        m_ObjectPoolManager = objectPoolManager ?? throw new FrameworkException("Object pool manager is invalid.");

    public void SetResourceManager(IResourceManager resourceManager) =>
        m_ResourceManager = resourceManager ?? throw new FrameworkException("Resource manager is invalid.");

    /// <summary>
    /// ShowThing refuses to run until this is set, which is why the load callbacks use the helper
    /// without a null test.
    /// </summary>
    public void SetThingHelper(IThingHelper thingHelper) =>
        m_ThingHelper = thingHelper ?? throw new FrameworkException("Thing helper is invalid.");

    public bool HasThingGroup(string thingGroupName)
    {
        CheckGroupName(thingGroupName);
        return m_ThingGroups.ContainsKey(thingGroupName);
    }

    /// <summary>
    /// An unknown name gives null, while a null or empty one throws.
    /// </summary>
    public IThingGroup? GetThingGroup(string thingGroupName)
    {
        CheckGroupName(thingGroupName);
        return m_ThingGroups.GetValueOrDefault(thingGroupName);
    }

    public IThingGroup[] GetAllThingGroups() => [.. m_ThingGroups.Values];

    public void GetAllThingGroups(List<IThingGroup> results)
    {
        CheckResults(results);
        foreach (ThingGroup group in m_ThingGroups.Values)
        {
            results.Add(group);
        }
    }

    /// <summary>
    /// Returns false when the name is taken and leaves the existing group and its settings alone;
    /// bad arguments and a missing object pool manager throw.
    /// </summary>
    public bool AddThingGroup(string thingGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority, IThingGroupHelper thingGroupHelper)
    {
        CheckGroupName(thingGroupName);
        if (thingGroupHelper is null)
        {
            throw new FrameworkException("Thing group helper is invalid.");
        }
        if (m_ObjectPoolManager is null)
        {
            throw new FrameworkException("You must set object pool manager first.");
        }
        if (m_ThingGroups.ContainsKey(thingGroupName))
        {
            return false;
        }
        ThingGroup group = new(thingGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority, thingGroupHelper, m_ObjectPoolManager);
        m_ThingGroups.Add(thingGroupName, group);
        m_GroupUpdateOrder = [.. m_ThingGroups.Values];
        return true;
    }

    /// <summary>
    /// False for a thing that is still loading, and still true while the hide callback runs.
    /// </summary>
    public bool HasThing(string thingId) => thingId is not null && m_ThingInfos.ContainsKey(thingId);

    public bool HasThingAsset(string thingAssetName) => GetThingByAsset(thingAssetName) is not null;

    public IThing? GetThing(string thingId) => TryGetInfo(thingId, out ThingInfo? info) ? info.Thing : null;

    /// <summary>
    /// Walks the registered things and returns the first match, or null. When several things share
    /// the asset, callers must not count on which one comes back.
    /// </summary>
    public IThing? GetThingByAsset(string thingAssetName)
    {
        CheckAssetName(thingAssetName);
        foreach (ThingInfo info in m_ThingInfos.Values)
        {
            if (string.Equals(info.Thing.ThingAssetName, thingAssetName, StringComparison.Ordinal))
            {
                return info.Thing;
            }
        }
        return null;
    }

    public IThing[] GetThings(string thingAssetName)
    {
        List<IThing> results = [];
        GetThings(thingAssetName, results);
        return [.. results];
    }

    /// <summary>
    /// The name is checked before the list, so a bad name leaves the caller's list as it was; a
    /// valid call replaces its contents.
    /// </summary>
    public void GetThings(string thingAssetName, List<IThing> results)
    {
        CheckAssetName(thingAssetName);
        CheckResults(results);
        foreach (ThingInfo info in m_ThingInfos.Values)
        {
            if (string.Equals(info.Thing.ThingAssetName, thingAssetName, StringComparison.Ordinal))
            {
                results.Add(info.Thing);
            }
        }
    }

    public IThing[] GetAllLoadedThings()
    {
        IThing[] results = new IThing[m_ThingInfos.Count];
        int index = 0;
        foreach (ThingInfo info in m_ThingInfos.Values)
        {
            results[index++] = info.Thing;
        }
        return results;
    }

    public void GetAllLoadedThings(List<IThing> results)
    {
        CheckResults(results);
        foreach (ThingInfo info in m_ThingInfos.Values)
        {
            results.Add(info.Thing);
        }
    }

    /// <summary>
    /// Ids of cancelled loads are not among these, even though their loads have yet to answer.
    /// </summary>
    public string[] GetAllLoadingThingIds() => [.. m_ThingsBeingLoaded.Keys];

    public void GetAllLoadingThingIds(List<string> results)
    {
        CheckResults(results);
        foreach (string thingId in m_ThingsBeingLoaded.Keys)
        {
            results.Add(thingId);
        }
    }

    public bool IsLoadingThing(string thingId) => thingId is not null && m_ThingsBeingLoaded.ContainsKey(thingId);

    /// <summary>
    /// Compares the reference as well as the id, so a thing whose id now belongs to another thing
    /// is not valid.
    /// </summary>
    public bool IsValidThing(IThing? thing) =>
        thing is not null && TryGetInfo(thing.Id, out ThingInfo? info) && ReferenceEquals(info.Thing, thing);

    public void ShowThing(string thingId, string thingAssetName, string thingGroupName) =>
        ShowThing(thingId, thingAssetName, thingGroupName, 0, null);

    public void ShowThing(string thingId, string thingAssetName, string thingGroupName, int priority) =>
        ShowThing(thingId, thingAssetName, thingGroupName, priority, null);

    public void ShowThing(string thingId, string thingAssetName, string thingGroupName, object? userData) =>
        ShowThing(thingId, thingAssetName, thingGroupName, 0, userData);

    /// <summary>
    /// An idle instance is shown before this returns, reported as not new and with a duration of 0;
    /// otherwise the thing is shown when the load answers. The checks come before an instance is
    /// taken or an id recorded, so a refused call leaves nothing to undo.
    /// </summary>
    public void ShowThing(string thingId, string thingAssetName, string thingGroupName, int priority, object? userData)
    {
        if (m_ResourceManager is null)
        {
            throw new FrameworkException("You must set resource manager first.");
        }
        if (m_ThingHelper is null)
        {
            throw new FrameworkException("You must set thing helper first.");
        }
        CheckAssetName(thingAssetName);
        CheckGroupName(thingGroupName);
        CheckThingId(thingId);
        if (m_ThingInfos.ContainsKey(thingId))
        {
            throw new FrameworkException(Utility.Text.Format("Thing id '{0}' is already exist.", thingId));
        }
        if (m_ThingsBeingLoaded.ContainsKey(thingId))
        {
            throw new FrameworkException(Utility.Text.Format("Thing '{0}' is loading.", thingId));
        }
        if (!m_ThingGroups.TryGetValue(thingGroupName, out ThingGroup? group))
        {
            throw new FrameworkException(Utility.Text.Format("Thing group '{0}' is not exist.", thingGroupName));
        }

        ThingInstanceObject? idle = group.SpawnThingInstanceObject(thingAssetName);
        if (idle is not null)
        {
            InternalShowThing(thingId, thingAssetName, group, idle.Target, false, 0f, userData);
            return;
        }

        // The serial tells apart two loads of one id. Show "a" (serial 1), hide it while it loads,
        // show it again (serial 2): 1 is now in m_ThingsToReleaseOnLoad and "a" maps to 2, so the
        // first answer is discarded and the second is shown. The count wraps on overflow instead
        // of throwing.
        int serialId = unchecked(++m_Serial);
        // Recorded before the request: if the answer came inside LoadAsset, adding the id
        // afterwards would leave it loading for ever.
        m_ThingsBeingLoaded.Add(thingId, serialId);
        ShowThingInfo showThingInfo = ShowThingInfo.Create(serialId, thingId, group, userData);
        try
        {
            m_ResourceManager.LoadAsset(thingAssetName, null, priority, m_LoadAssetCallbacks, showThingInfo);
        }
        catch
        {
            // A request refused at once never calls back: the id must not stay "loading" for ever.
            m_ThingsBeingLoaded.Remove(thingId);
            // The success or failure callback would otherwise release this record.
            ReferencePool.Release(showThingInfo);
            throw;
        }
    }

    public void HideThing(string thingId) => HideThing(thingId, null);

    /// <summary>
    /// Loads are looked at first: hiding a loading id only cancels the load, with no hide callback
    /// or event, and the user data goes unused. The id leaves m_ThingsBeingLoaded at once, so it
    /// can be shown again before the old load answers.
    /// </summary>
    public void HideThing(string thingId, object? userData)
    {
        if (thingId is not null && m_ThingsBeingLoaded.Remove(thingId, out int serialId))
        {
            m_ThingsToReleaseOnLoad.Add(serialId);
            return;
        }
        if (!TryGetInfo(thingId, out ThingInfo? info))
        {
            throw new FrameworkException(Utility.Text.Format("Can not find thing '{0}'.", thingId));
        }
        InternalHideThing(info, userData);
    }

    public void HideThing(IThing thing) => HideThing(thing, null);

    public void HideThing(IThing thing, object? userData)
    {
        if (thing is null)
        {
            throw new FrameworkException("Thing is invalid.");
        }
        // The thing itself, not whatever is registered under its id now.
        if (!TryGetInfo(thing.Id, out ThingInfo? info) || !ReferenceEquals(info.Thing, thing))
        {
            throw new FrameworkException(Utility.Text.Format("Can not find thing '{0}'.", thing.Id));
        }
        InternalHideThing(info, userData);
    }

    public void HideAllLoadedThings() => HideAllLoadedThings(null);

    /// <summary>
    /// Leaves out the things that are marked for manual hide or lie beneath a marked one, and does
    /// not touch loads.
    /// </summary>
    public void HideAllLoadedThings(object? userData)
    {
        // Every hide can change what is registered or marked, so the walk starts again after each one.
        while (true)
        {
            ThingInfo? found = null;
            foreach (KeyValuePair<string, ThingInfo> entry in m_ThingInfos)
            {
                ThingInfo info = entry.Value;
                // A thing whose hide is running, or that a failed hide left behind, is not met again.
                if (info.Status == ThingStatus.Hidden || info.IsHiding)
                {
                    continue;
                }
                if (!IsManualHideThing(entry.Key))
                {
                    found = info;
                    break;
                }
            }
            if (found is null)
            {
                return;
            }
            // Called outside the foreach, because a hide callback that shows a thing adds to the
            // dictionary, which would break its enumerator.
            InternalHideThing(found, userData);
        }
    }

    /// <summary>
    /// Cancels loads the way HideThing does for one id: the ids are free at once, and the answers
    /// are discarded when they come.
    /// </summary>
    public void HideAllLoadingThings()
    {
        foreach (int serialId in m_ThingsBeingLoaded.Values)
        {
            m_ThingsToReleaseOnLoad.Add(serialId);
        }
        m_ThingsBeingLoaded.Clear();
    }

    /// <inheritdoc />
    protected override void Update(float elapseSeconds, float realElapseSeconds)
    {
        while (m_RecycleQueue.Count > 0)
        {
            // Taken out before it is recycled, so a thing whose recycle throws is not tried again;
            // the rest of the queue then waits for the next update. Things hidden by a recycle
            // callback are recycled in this same loop.
            Recycle(m_RecycleQueue.Dequeue());
        }
        ThingGroup[] groups = m_GroupUpdateOrder;
        for (int i = 0; i < groups.Length; i++)
        {
            groups[i].Update(elapseSeconds, realElapseSeconds);
        }
    }

    /// <inheritdoc />
    protected override void Shutdown()
    {
        // Set before the hides, so that their callbacks learn of the shutdown. It also covers
        // loads that answer later, whose serial numbers are cleared below.
        m_IsShutdown = true;
        try
        {
            HideAllLoadedThings(null);
        }
        finally
        {
            // In the finally block, so a hide that throws does not leave marks, groups, loads or
            // queued records behind.
            m_ThingsManualHide.Clear();
            m_ThingGroups.Clear();
            m_GroupUpdateOrder = [];
            m_ThingsBeingLoaded.Clear();
            m_ThingsToReleaseOnLoad.Clear();
            // Not recycled: the object-pool module releases every instance when it shuts down after this module.
            while (m_RecycleQueue.TryDequeue(out ThingInfo? info))
            {
                ReferencePool.Release(info);
            }
        }
    }

    /// <summary>
    /// Turns a loaded asset into a shown thing: CreateInstance puts an instance into the group's
    /// pool, then InternalShowThing takes over. Errors leave as a failure event when there is a
    /// handler, and as an exception otherwise.
    /// </summary>
    private void LoadAssetSuccessCallback(string thingAssetName, object thingAsset, float duration, object? userData)
    {
        if (userData is not ShowThingInfo showThingInfo)
        {
            throw new FrameworkException("Show thing info is invalid.");
        }
        try
        {
            // A load cancelled by a hide, or one that arrives after shutdown, only gives its asset back.
            if (m_ThingsToReleaseOnLoad.Remove(showThingInfo.SerialId) || m_IsShutdown)
            {
                try
                {
                    // No instance has been made yet, so only the asset is passed.
                    m_ThingHelper!.ReleaseThing(thingAsset, null);
                }
                finally
                {
                    // In the finally block, so whoever waits for the show is told even when the
                    // release throws.
                    ShowThingDiscarded?.Invoke(showThingInfo.UserData);
                }
                return;
            }
            // From here the id no longer counts as loading, so a handler told that the instance
            // could not be made can show the same id again.
            m_ThingsBeingLoaded.Remove(showThingInfo.ThingId);
            ThingGroup group = showThingInfo.ThingGroup;
            object instance;
            try
            {
                // When this throws, it has already dealt with the asset, so the catch below only
                // reports. Without a failure handler the filter does not match and the error goes
                // on to the caller of this callback.
                instance = CreateInstance(thingAssetName, thingAsset, group);
            }
            catch (Exception e) when (m_ShowThingFailureEventHandler is not null)
            {
                RaiseShowThingFailure(showThingInfo.ThingId, thingAssetName, group.Name, e.ToString(), showThingInfo.UserData);
                return;
            }
            InternalShowThing(showThingInfo.ThingId, thingAssetName, group, instance, true, duration, showThingInfo.UserData);
        }
        finally
        {
            // Comes after the last use of the record, and the early returns pass through here too.
            ReferencePool.Release(showThingInfo);
        }
    }

    /// <summary>
    /// There is no asset to give back here. A cancelled load is reported as discarded, not as
    /// failed; a real failure goes to the event, or is thrown when nobody listens.
    /// </summary>
    private void LoadAssetFailureCallback(string thingAssetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        if (userData is not ShowThingInfo showThingInfo)
        {
            throw new FrameworkException("Show thing info is invalid.");
        }
        try
        {
            if (m_ThingsToReleaseOnLoad.Remove(showThingInfo.SerialId) || m_IsShutdown)
            {
                ShowThingDiscarded?.Invoke(showThingInfo.UserData);
                return;
            }
            // Done before the event or the throw, so the id is free again in both cases.
            m_ThingsBeingLoaded.Remove(showThingInfo.ThingId);
            string message = Utility.Text.Format("Load thing failure, asset name '{0}', status '{1}', error message '{2}'.", thingAssetName, status, errorMessage);
            if (m_ShowThingFailureEventHandler is null)
            {
                throw new FrameworkException(message);
            }
            RaiseShowThingFailure(showThingInfo.ThingId, thingAssetName, showThingInfo.ThingGroup.Name, message, showThingInfo.UserData);
        }
        finally
        {
            ReferencePool.Release(showThingInfo);
        }
    }

    /// <summary>
    /// Only reads the request's record: the load is still running, and its success or failure
    /// callback is what releases it.
    /// </summary>
    private void LoadAssetUpdateCallback(string thingAssetName, float progress, object? userData)
    {
        if (userData is not ShowThingInfo showThingInfo)
        {
            throw new FrameworkException("Show thing info is invalid.");
        }
        EventHandler<ShowThingUpdateEventArgs>? handler = m_ShowThingUpdateEventHandler;
        if (handler is not null)
        {
            Raise(handler, ShowThingUpdateEventArgs.Create(showThingInfo.ThingId, thingAssetName, showThingInfo.ThingGroup.Name, progress, showThingInfo.UserData));
        }
    }

    /// <summary>
    /// Like the progress callback, this must not release the request's record, which the final
    /// answer still needs.
    /// </summary>
    private void LoadAssetDependencyAssetCallback(string thingAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
    {
        if (userData is not ShowThingInfo showThingInfo)
        {
            throw new FrameworkException("Show thing info is invalid.");
        }
        EventHandler<ShowThingDependencyAssetEventArgs>? handler = m_ShowThingDependencyAssetEventHandler;
        if (handler is not null)
        {
            Raise(handler, ShowThingDependencyAssetEventArgs.Create(showThingInfo.ThingId, thingAssetName, showThingInfo.ThingGroup.Name, dependencyAssetName, loadedCount, totalCount, showThingInfo.UserData));
        }
    }

    /// <summary>
    /// Makes an instance of a loaded asset and registers it in the group's pool as in use. On any error whatever was
    /// made is freed (the asset is unloaded) before the error goes on.
    /// </summary>
    private object CreateInstance(string thingAssetName, object thingAsset, ThingGroup group)
    {
        IThingHelper helper = m_ThingHelper!;
        object? instance = null;
        ThingInstanceObject? obj = null;
        try
        {
            instance = helper.InstantiateThing(thingAsset);
            obj = ThingInstanceObject.Create(thingAssetName, thingAsset, instance, helper);
            group.RegisterThingInstanceObject(obj, true);
            return instance;
        }
        catch
        {
            // The locals tell how far the work got. If InstantiateThing threw, both are null and
            // only the asset is released. If ThingInstanceObject.Create threw, it has returned its
            // own object, obj is null, and asset and instance are released. If the registration
            // threw, obj is set and the instance is left out.
            if (obj is not null)
            {
                // The pool refused it: its target is already pooled, so it is not ours to destroy.
                ReferencePool.Release(obj);
                instance = null;
            }
            FreeQuietly(helper, thingAsset, instance);
            throw;
        }
    }

    /// <summary>
    /// Logs its own failure instead of throwing, so the error that made the show fail is the one
    /// that goes on.
    /// </summary>
    private static void FreeQuietly(IThingHelper helper, object thingAsset, object? thingInstance)
    {
        try
        {
            helper.ReleaseThing(thingAsset, thingInstance);
        }
        catch (Exception e)
        {
            Log.Error("Releasing thing asset '{0}' after a failed show failed too: {1}", thingAsset, e);
        }
    }

    /// <summary>
    /// Both show paths end here: the thing is registered, then come init, entry into the group,
    /// show and the success event. An error before the registration gives the instance up. One
    /// after it, even from a success handler, leaves the thing registered, so that HideThing can
    /// still reach it.
    /// </summary>
    private void InternalShowThing(string thingId, string thingAssetName, ThingGroup thingGroup, object thingInstance, bool isNewInstance, float duration, object? userData)
    {
        ThingInfo? info = null;
        bool registered = false;
        try
        {
            IThing thing = m_ThingHelper!.CreateThing(thingInstance, thingGroup, userData)
                ?? throw new FrameworkException("Can not create thing in thing helper.");
            info = ThingInfo.Create(thing);
            // Add throws if the id has been taken meanwhile. The flag is set only afterwards, so
            // the catch block then gives up this instance and leaves the other thing's entry
            // alone.
            m_ThingInfos.Add(thingId, info);
            registered = true;

            info.Status = ThingStatus.WillInit;
            thing.OnInit(thingId, thingAssetName, thingGroup, isNewInstance, userData);
            // The record can still be read after a hide, which only queues it; a later update
            // recycles and releases it.
            if (info.Status >= ThingStatus.WillHide)
            {
                return; // hidden from its own init: the show ends here, like a show cancelled during its load
            }
            info.Status = ThingStatus.Inited;
            thingGroup.AddThing(thing);
            // Set only once the thing is in its group: InternalHideThing takes this status or a
            // later one as the sign that the thing has to leave the group.
            info.Status = ThingStatus.WillShow;
            thing.OnShow(userData);
            // Without this test, Showed would overwrite the status of a thing hidden from its show
            // callback, and its success event would follow its hide event.
            if (info.Status >= ThingStatus.WillHide)
            {
                return;
            }
            info.Status = ThingStatus.Showed;

            EventHandler<ShowThingSuccessEventArgs>? handler = m_ShowThingSuccessEventHandler;
            if (handler is not null)
            {
                Raise(handler, ShowThingSuccessEventArgs.Create(thing, duration, userData));
            }
        }
        catch (Exception e)
        {
            if (!registered)
            {
                // Nobody could ever hide this instance: it goes, with its asset, instead of staying spawned.
                if (info is not null)
                {
                    ReferencePool.Release(info);
                }
                ReleaseInstanceQuietly(thingGroup, thingInstance);
            }
            // The failure goes out either as an exception or as an event, not as both.
            if (m_ShowThingFailureEventHandler is null)
            {
                throw;
            }
            RaiseShowThingFailure(thingId, thingAssetName, thingGroup.Name, e.ToString(), userData);
        }
    }

    /// <summary>
    /// Logs instead of throwing, because it runs while another error is on its way out, here in a
    /// failed show and in Recycle after a failed callback, and must not replace that error.
    /// </summary>
    private static void ReleaseInstanceQuietly(ThingGroup group, object thingInstance)
    {
        try
        {
            group.ReleaseThingInstance(thingInstance);
        }
        catch (Exception e)
        {
            Log.Error("Releasing a thing instance of group '{0}' after a failed show failed too: {1}", group.Name, e);
        }
    }

    /// <summary>
    /// Hides the children first, then runs the thing's own hide callback, takes it out of its group
    /// and the registry, and queues its record. The instance is not given back here but when Update
    /// recycles the record.
    /// </summary>
    private void InternalHideThing(ThingInfo info, object? userData)
    {
        if (info.IsHiding)
        {
            return;
        }
        IThing thing = info.Thing;
        // The first child is fetched anew each round, because the callbacks of one child can
        // change the list.
        while (info.ChildThingCount > 0)
        {
            IThing child = info.GetChildThing()!;
            if (!TryGetInfo(child.Id, out ThingInfo? childInfo))
            {
                throw new FrameworkException(Utility.Text.Format("Can not find thing '{0}'.", child.Id));
            }
            // A marked child outlives its parent: it is detached and deactivated, and stays
            // registered with its mark.
            if (m_ThingsManualHide.Contains(child.Id))
            {
                DetachThing(child.Id, userData);
                child.SetActive(false);
            }
            else if (childInfo.IsHiding)
            {
                // The child's own hide is already running further up the call stack and will
                // finish the work. Calling it again would return at once and leave the child
                // attached, so it is only detached here.
                DetachThing(child.Id, userData);
            }
            else
            {
                // The child's own entry, not its id: a load under the same id must not stand in for it.
                InternalHideThing(childInfo, userData);
            }
            // Each branch has to take the child off this thing. If it is still in front, for
            // example because a callback attached it again, going on could loop for ever.
            if (ReferenceEquals(info.GetChildThing(), child))
            {
                throw new FrameworkException(Utility.Text.Format("Can not hide child thing '{0}' of thing '{1}'.", child.Id, thing.Id));
            }
        }
        // IsHiding is not yet set during the loop above, so a child's callback may have hidden
        // this thing completely; a second pass would queue its record twice.
        if (info.Status == ThingStatus.Hidden)
        {
            return;
        }

        info.IsHiding = true;
        try
        {
            // Read before the status changes below, since it is what tells whether the thing had
            // joined its group.
            ThingStatus statusBefore = info.Status;
            DetachThing(thing.Id, userData);
            // From here on AttachThing refuses the thing as child and as parent, so its hide
            // callback can not give it new links.
            info.Status = ThingStatus.WillHide;
            thing.OnHide(m_IsShutdown, userData);
            info.Status = ThingStatus.Hidden;

            ThingGroup group = thing.ThingGroup as ThingGroup ?? throw new FrameworkException("Thing group is invalid.");
            // A thing hidden before it joined its group (from its init callback) has no node to leave.
            if (statusBefore >= ThingStatus.WillShow)
            {
                group.RemoveThing(thing);
            }
            string thingId = thing.Id;
            // The entry under the thing's id must be this very record, or the removal below would
            // take out another thing.
            if (!m_ThingInfos.TryGetValue(thingId, out ThingInfo? registeredInfo) || registeredInfo != info)
            {
                throw new FrameworkException("Thing info is unmanaged.");
            }
            m_ThingInfos.Remove(thingId);
            m_ThingsManualHide.Remove(thingId);
            // Queued before the event, so a throwing handler can not keep the instance from its pool.
            m_RecycleQueue.Enqueue(info);

            EventHandler<HideThingCompleteEventArgs>? handler = m_HideThingCompleteEventHandler;
            if (handler is not null)
            {
                Raise(handler, HideThingCompleteEventArgs.Create(thingId, thing.ThingAssetName, group, userData));
            }
        }
        finally
        {
            // Reset after an error too; otherwise each later hide of this thing would return at
            // once.
            info.IsHiding = false;
        }
    }

    /// <summary>
    /// Runs the recycle callback and returns the instance to its group for reuse. An error from the
    /// callback still reaches the caller of Update, after the instance and the record have been
    /// dealt with.
    /// </summary>
    private void Recycle(ThingInfo info)
    {
        IThing thing = info.Thing;
        if (thing.ThingGroup is not ThingGroup group)
        {
            ReferencePool.Release(info);
            throw new FrameworkException("Thing group is invalid.");
        }
        bool recycled = false;
        try
        {
            info.Status = ThingStatus.WillRecycle;
            thing.OnRecycle();
            info.Status = ThingStatus.Recycled;
            // Set before UnspawnThing, so an error from the group does not also release an
            // instance that was already handed back.
            recycled = true;
            group.UnspawnThing(thing);
        }
        finally
        {
            // An instance whose recycle callback threw is not trusted to serve again: it is released instead.
            if (!recycled)
            {
                ReleaseInstanceQuietly(group, thing.Handle);
            }
            ReferencePool.Release(info);
        }
    }

    /// <summary>
    /// Silent without a handler; callers that would lose an error that way test for a handler first
    /// and throw.
    /// </summary>
    private void RaiseShowThingFailure(string thingId, string thingAssetName, string thingGroupName, string errorMessage, object? userData)
    {
        EventHandler<ShowThingFailureEventArgs>? handler = m_ShowThingFailureEventHandler;
        if (handler is not null)
        {
            Raise(handler, ShowThingFailureEventArgs.Create(thingId, thingAssetName, thingGroupName, errorMessage, userData));
        }
    }

    /// <summary>Calls the handlers with the record and releases it once, whether they return or throw.</summary>
    private void Raise<T>(EventHandler<T> handler, T e)
        where T : FrameworkEventArgs
    {
        try
        {
            // Handlers may use the record only during this call: afterwards it is back in the
            // reference pool and can be filled for another event, so they must copy what they want
            // to keep.
            handler(this, e);
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }

    private bool TryGetInfo(string? thingId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ThingInfo? info)
    {
        // A dictionary throws on a null key, so null is answered here as not found and callers can
        // give their own message.
        if (thingId is null)
        {
            info = null;
            return false;
        }
        return m_ThingInfos.TryGetValue(thingId, out info);
    }

    private static void CheckThingId(string thingId)
    {
        // Only null is refused; an empty id passes, unlike an empty asset or group name.
        if (thingId is null)
        {
            throw new FrameworkException("Thing id is invalid.");
        }
    }

    private static void CheckAssetName(string thingAssetName)
    {
        if (string.IsNullOrEmpty(thingAssetName))
        {
            throw new FrameworkException("Thing asset name is invalid.");
        }
    }

    private static void CheckGroupName(string thingGroupName)
    {
        if (string.IsNullOrEmpty(thingGroupName))
        {
            throw new FrameworkException("Thing group name is invalid.");
        }
    }

    private static void CheckResults<T>(List<T> results)
    {
        if (results is null)
        {
            throw new FrameworkException("Results is invalid.");
        }
        // The check also empties the list, so it has to run before the caller adds the first
        // result.
        results.Clear();
    }
}
