using System.Numerics;
using Client.Extensions;
using Engine;
using Framework;
using Framework.Event;
using Framework.ObjectPool;
using Framework.Resource;
using ThingCore;

namespace ThingScene;

/// <summary>
/// The scene-side face of the thing manager, placed once in the launcher scene and reached through <c>GF.Thing</c>.
/// When created it finds the manager and subscribes to its events; before the first frame it gives the manager the
/// resource and object-pool modules and a thing helper, and adds the configured groups, each with a helper object below
/// the instance root. Nearly every operation forwards to the manager; a show names the <see cref="ThingLogic"/> type
/// the thing runs, things come back as <see cref="Thing"/>, an attach point may be a transform path below the parent,
/// and the manager's events are queued on the event component as the records of this namespace.
/// </summary>
public sealed partial class ThingComponent : FrameworkComponent
{
    private const int DefaultPriority = 0;

    private IThingManager? m_ThingManager;
    private EventComponent? m_EventComponent;
    private readonly List<IThing> m_InternalThingResults = [];
    private bool m_MissingEventsLogged;

#pragma warning disable CS0649 // Scene settings: assigned by scene files.
    [SceneField]
    private bool m_EnableShowThingUpdateEvent;

    [SceneField]
    private bool m_EnableShowThingDependencyAssetEvent;

    [SceneField]
    private Transform? m_InstanceRoot;

    [SceneField]
    private string m_ThingHelperTypeName = typeof(DefaultThingHelper).FullName!;

    [SceneField]
    private ThingHelperBase? m_CustomThingHelper;

    [SceneField]
    private string m_ThingGroupHelperTypeName = typeof(DefaultThingGroupHelper).FullName!;

    [SceneField]
    private ThingGroupHelperBase? m_CustomThingGroupHelper;

    [SceneField]
    private ThingGroup[] m_ThingGroups = [];
#pragma warning restore CS0649

    /// <summary>Registered things.</summary>
    public int ThingCount => Manager.ThingCount;

    /// <summary>Thing groups.</summary>
    public int ThingGroupCount => Manager.ThingGroupCount;

    // Without a module (only possible when the registry has none) every operation says so instead of a null reference.
    private IThingManager Manager => m_ThingManager ?? throw new FrameworkException("Thing manager is invalid.");

    /// <summary>
    /// Adds a group with a new group helper object "Thing Group - {name}" below the instance root; false, with no helper
    /// made, when the name is taken or no helper can be made.
    /// </summary>
    public bool AddThingGroup(string thingGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority)
    {
        IThingManager manager = Manager;
        if (manager.HasThingGroup(thingGroupName))
        {
            return false;
        }
        ThingGroupHelperBase? helper = HelperFactory.TryCreateHelperComponent(m_ThingGroupHelperTypeName, m_CustomThingGroupHelper, m_InstanceRoot, manager.ThingGroupCount);
        if (helper is null)
        {
            Log.Error("Can not create thing group helper.");
            return false;
        }
        helper.Name = Utility.Text.Format("Thing Group - {0}", thingGroupName);
        helper.Transform.SetParent(m_InstanceRoot);
        helper.Transform.LocalScale = Vector3.One;
        return manager.AddThingGroup(thingGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority, helper);
    }

    public bool HasThingGroup(string thingGroupName) => Manager.HasThingGroup(thingGroupName);

    public IThingGroup? GetThingGroup(string thingGroupName) => Manager.GetThingGroup(thingGroupName);

    public IThingGroup[] GetAllThingGroups() => Manager.GetAllThingGroups();

    public void GetAllThingGroups(List<IThingGroup> results) => Manager.GetAllThingGroups(results);

    public bool HasThing(string thingId) => Manager.HasThing(thingId);

    public bool HasThingAsset(string thingAssetName) => Manager.HasThingAsset(thingAssetName);

    public Thing? GetThing(string thingId) => (Thing?)Manager.GetThing(thingId);

    public Thing? GetThingByAsset(string thingAssetName) => (Thing?)Manager.GetThingByAsset(thingAssetName);

    public Thing[] GetThings(string thingAssetName) => Convert(Manager.GetThings(thingAssetName));

    /// <summary>Every thing shown from the asset, into <paramref name="results"/> (emptied first); a null list is logged.</summary>
    public void GetThings(string thingAssetName, List<Thing> results)
    {
        if (results is null)
        {
            Log.Error("Results is invalid.");
            return;
        }
        results.Clear();
        Manager.GetThings(thingAssetName, m_InternalThingResults);
        CopyResults(results);
    }

    public Thing[] GetAllLoadedThings() => Convert(Manager.GetAllLoadedThings());

    /// <summary>Every registered thing, into <paramref name="results"/> (emptied first); a null list is logged.</summary>
    public void GetAllLoadedThings(List<Thing> results)
    {
        if (results is null)
        {
            Log.Error("Results is invalid.");
            return;
        }
        results.Clear();
        Manager.GetAllLoadedThings(m_InternalThingResults);
        CopyResults(results);
    }

    public string[] GetAllLoadingThingIds() => Manager.GetAllLoadingThingIds();

    public void GetAllLoadingThingIds(List<string> results) => Manager.GetAllLoadingThingIds(results);

    public bool IsLoadingThing(string thingId) => Manager.IsLoadingThing(thingId);

    public bool IsValidThing(Thing? thing) => Manager.IsValidThing(thing);

    public void ResetThingId(string oldThingId, string newThingId) => Manager.ResetThingId(oldThingId, newThingId);

    public void ShowThing<T>(string thingId, string thingAssetName, string thingGroupName)
        where T : ThingLogic =>
        ShowThing(thingId, typeof(T), thingAssetName, thingGroupName, DefaultPriority, null);

    public void ShowThing<T>(string thingId, string thingAssetName, string thingGroupName, int priority)
        where T : ThingLogic =>
        ShowThing(thingId, typeof(T), thingAssetName, thingGroupName, priority, null);

    public void ShowThing<T>(string thingId, string thingAssetName, string thingGroupName, object? userData)
        where T : ThingLogic =>
        ShowThing(thingId, typeof(T), thingAssetName, thingGroupName, DefaultPriority, userData);

    public void ShowThing<T>(string thingId, string thingAssetName, string thingGroupName, int priority, object? userData)
        where T : ThingLogic =>
        ShowThing(thingId, typeof(T), thingAssetName, thingGroupName, priority, userData);

    public void ShowThing(string thingId, Type? thingLogicType, string thingAssetName, string thingGroupName) =>
        ShowThing(thingId, thingLogicType, thingAssetName, thingGroupName, DefaultPriority, null);

    public void ShowThing(string thingId, Type? thingLogicType, string thingAssetName, string thingGroupName, int priority) =>
        ShowThing(thingId, thingLogicType, thingAssetName, thingGroupName, priority, null);

    public void ShowThing(string thingId, Type? thingLogicType, string thingAssetName, string thingGroupName, object? userData) =>
        ShowThing(thingId, thingLogicType, thingAssetName, thingGroupName, DefaultPriority, userData);

    /// <summary>
    /// Shows a thing that runs a logic of <paramref name="thingLogicType"/>: the manager gets a pooled
    /// <see cref="ShowThingInfo"/> holding the type and <paramref name="userData"/>. Without a type nothing starts (logged).
    /// </summary>
    /// <exception cref="FrameworkException">The manager refuses the show (its checks, in its order).</exception>
    public void ShowThing(string thingId, Type? thingLogicType, string thingAssetName, string thingGroupName, int priority, object? userData)
    {
        if (thingLogicType is null)
        {
            Log.Error("Thing type is invalid.");
            return;
        }
        IThingManager manager = Manager;
        ShowThingInfo showThingInfo = ShowThingInfo.Create(thingLogicType, userData);
        try
        {
            manager.ShowThing(thingId, thingAssetName, thingGroupName, priority, showThingInfo);
        }
        catch (FrameworkException) when (!IsReleased(showThingInfo))
        {
            // Refused by the manager's checks, before it kept the record anywhere: it can go back to the pool (unless a
            // relay already gave it back).
            ReferencePool.Release(showThingInfo);
            throw;
        }
    }

    public void HideThing(string thingId) => Manager.HideThing(thingId);

    public void HideThing(string thingId, object? userData) => Manager.HideThing(thingId, userData);

    public void HideThing(Thing thing) => Manager.HideThing(thing);

    public void HideThing(Thing thing, object? userData) => Manager.HideThing(thing, userData);

    public void HideAllLoadedThings() => Manager.HideAllLoadedThings();

    public void HideAllLoadedThings(object? userData) => Manager.HideAllLoadedThings(userData);

    public void HideAllLoadingThings() => Manager.HideAllLoadingThings();

    public void RecycleManualHideThings() => Manager.RecycleManualHideThings();

    public bool IsManualHideThing(string thingId) => Manager.IsManualHideThing(thingId);

    public void MarkManualHideThing(string thingId) => Manager.MarkManualHideThing(thingId);

    public void UnmarkManualHideThing(string thingId) => Manager.UnmarkManualHideThing(thingId);

    public void HideAllManualHideThings() => Manager.HideAllManualHideThings();

    public void HideAllManualHideThings(object? userData) => Manager.HideAllManualHideThings(userData);

    public Thing? GetParentThing(string childThingId) => (Thing?)Manager.GetParentThing(childThingId);

    public Thing? GetParentThing(Thing childThing) => (Thing?)Manager.GetParentThing(childThing);

    public int GetChildThingCount(string parentThingId) => Manager.GetChildThingCount(parentThingId);

    public Thing? GetChildThing(string parentThingId) => (Thing?)Manager.GetChildThing(parentThingId);

    public Thing? GetChildThing(IThing parentThing) => (Thing?)Manager.GetChildThing(parentThing);

    public Thing[] GetChildThings(string parentThingId) => Convert(Manager.GetChildThings(parentThingId));

    public Thing[] GetChildThings(Thing parentThing) => Convert(Manager.GetChildThings(parentThing));

    /// <summary>The children of the thing, into <paramref name="results"/> (emptied first); a null list is logged.</summary>
    public void GetChildThings(string parentThingId, List<IThing> results)
    {
        if (results is null)
        {
            Log.Error("Results is invalid.");
            return;
        }
        results.Clear();
        Manager.GetChildThings(parentThingId, m_InternalThingResults);
        CopyResults(results);
    }

    /// <summary>The children of the thing, into <paramref name="results"/> (emptied first); a null list is logged.</summary>
    public void GetChildThings(IThing parentThing, List<IThing> results)
    {
        if (results is null)
        {
            Log.Error("Results is invalid.");
            return;
        }
        results.Clear();
        Manager.GetChildThings(parentThing, m_InternalThingResults);
        CopyResults(results);
    }

    public void AttachThing(string childThingId, string parentThingId) =>
        AttachThing(GetThing(childThingId), GetThing(parentThingId), string.Empty, null);

    public void AttachThing(string childThingId, string parentThingId, string parentTransformPath) =>
        AttachThing(GetThing(childThingId), GetThing(parentThingId), parentTransformPath, null);

    public void AttachThing(string childThingId, string parentThingId, Transform? parentTransform) =>
        AttachThing(GetThing(childThingId), GetThing(parentThingId), parentTransform, null);

    public void AttachThing(string childThingId, string parentThingId, object? userData) =>
        AttachThing(GetThing(childThingId), GetThing(parentThingId), string.Empty, userData);

    public void AttachThing(string childThingId, string parentThingId, string parentTransformPath, object? userData) =>
        AttachThing(GetThing(childThingId), GetThing(parentThingId), parentTransformPath, userData);

    public void AttachThing(string childThingId, string parentThingId, Transform? parentTransform, object? userData) =>
        AttachThing(GetThing(childThingId), GetThing(parentThingId), parentTransform, userData);

    public void AttachThing(string childThingId, Thing? parentThing) =>
        AttachThing(GetThing(childThingId), parentThing, string.Empty, null);

    public void AttachThing(string childThingId, Thing? parentThing, string parentTransformPath) =>
        AttachThing(GetThing(childThingId), parentThing, parentTransformPath, null);

    public void AttachThing(string childThingId, Thing? parentThing, Transform? parentTransform) =>
        AttachThing(GetThing(childThingId), parentThing, parentTransform, null);

    public void AttachThing(string childThingId, Thing? parentThing, object? userData) =>
        AttachThing(GetThing(childThingId), parentThing, string.Empty, userData);

    public void AttachThing(string childThingId, Thing? parentThing, string parentTransformPath, object? userData) =>
        AttachThing(GetThing(childThingId), parentThing, parentTransformPath, userData);

    public void AttachThing(string childThingId, Thing? parentThing, Transform? parentTransform, object? userData) =>
        AttachThing(GetThing(childThingId), parentThing, parentTransform, userData);

    public void AttachThing(Thing? childThing, string parentThingId) =>
        AttachThing(childThing, GetThing(parentThingId), string.Empty, null);

    public void AttachThing(Thing? childThing, string parentThingId, string parentTransformPath) =>
        AttachThing(childThing, GetThing(parentThingId), parentTransformPath, null);

    public void AttachThing(Thing? childThing, string parentThingId, Transform? parentTransform) =>
        AttachThing(childThing, GetThing(parentThingId), parentTransform, null);

    public void AttachThing(Thing? childThing, string parentThingId, object? userData) =>
        AttachThing(childThing, GetThing(parentThingId), string.Empty, userData);

    public void AttachThing(Thing? childThing, string parentThingId, string parentTransformPath, object? userData) =>
        AttachThing(childThing, GetThing(parentThingId), parentTransformPath, userData);

    public void AttachThing(Thing? childThing, string parentThingId, Transform? parentTransform, object? userData) =>
        AttachThing(childThing, GetThing(parentThingId), parentTransform, userData);

    public void AttachThing(Thing? childThing, Thing? parentThing) =>
        AttachThing(childThing, parentThing, string.Empty, null);

    public void AttachThing(Thing? childThing, Thing? parentThing, string parentTransformPath) =>
        AttachThing(childThing, parentThing, parentTransformPath, null);

    public void AttachThing(Thing? childThing, Thing? parentThing, Transform? parentTransform) =>
        AttachThing(childThing, parentThing, parentTransform, null);

    public void AttachThing(Thing? childThing, Thing? parentThing, object? userData) =>
        AttachThing(childThing, parentThing, string.Empty, userData);

    /// <summary>
    /// Attaches a thing at the transform found by <paramref name="parentTransformPath"/> below the parent (the parent's
    /// own transform for an empty path, or, logged, for a path that finds nothing).
    /// </summary>
    public void AttachThing(Thing? childThing, Thing? parentThing, string parentTransformPath, object? userData)
    {
        if (!CheckAttach(childThing, parentThing))
        {
            return;
        }
        Transform parentTransform = AttachRootOf(parentThing!);
        if (!string.IsNullOrEmpty(parentTransformPath))
        {
            Transform? found = parentTransform.Find(parentTransformPath);
            if (found is null)
            {
                Log.Warning("Can not find transform path '{0}' from parent thing '{1}'.", parentTransformPath, parentThing!.Logic?.Name ?? parentThing.Name);
            }
            else
            {
                parentTransform = found;
            }
        }
        AttachThing(childThing, parentThing, parentTransform, userData);
    }

    /// <summary>
    /// Attaches a thing below <paramref name="parentTransform"/> (the parent's own transform when null); nothing happens
    /// when it already hangs there below that parent.
    /// </summary>
    /// <exception cref="FrameworkException">The manager refuses the attach (an unregistered thing, itself or a descendant as parent).</exception>
    public void AttachThing(Thing? childThing, Thing? parentThing, Transform? parentTransform, object? userData)
    {
        if (!CheckAttach(childThing, parentThing))
        {
            return;
        }
        parentTransform ??= AttachRootOf(parentThing!);
        IThingManager manager = Manager;
        if (ReferenceEquals(manager.GetParentThing(childThing!), parentThing) && ReferenceEquals(childThing!.Transform.Parent, parentTransform))
        {
            return;
        }
        // Not given back when the manager refuses: a refusal can come after the child's attach callback already did.
        manager.AttachThing(childThing!, parentThing!, AttachThingInfo.Create(parentTransform, userData));
    }

    public void DetachThing(string childThingId) => Manager.DetachThing(childThingId);

    public void DetachThing(string childThingId, object? userData) => Manager.DetachThing(childThingId, userData);

    public void DetachThing(Thing childThing) => Manager.DetachThing(childThing);

    public void DetachThing(Thing childThing, object? userData) => Manager.DetachThing(childThing, userData);

    public void DetachChildThings(string parentThingId) => Manager.DetachChildThings(parentThingId);

    public void DetachChildThings(string parentThingId, object? userData) => Manager.DetachChildThings(parentThingId, userData);

    public void DetachChildThings(Thing parentThing) => Manager.DetachChildThings(parentThing);

    public void DetachChildThings(Thing parentThing, object? userData) => Manager.DetachChildThings(parentThing, userData);

    /// <summary>Locks or unlocks the thing's instance in its group's pool (a locked instance is never released).</summary>
    public void SetThingInstanceLocked(Thing? thing, bool locked)
    {
        if (CheckInstance(thing) is IThingGroup group)
        {
            group.SetThingInstanceLocked(thing!.Handle, locked);
        }
    }

    /// <summary>Sets the priority of the thing's instance in its group's pool.</summary>
    public void SetInstancePriority(Thing? thing, int priority)
    {
        if (CheckInstance(thing) is IThingGroup group)
        {
            group.SetThingInstancePriority(thing!.Handle, priority);
        }
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        try
        {
            m_ThingManager = FrameworkEntry.GetModule<IThingManager>();
        }
        catch (FrameworkException)
        {
            m_ThingManager = null;
        }
        if (m_ThingManager is null)
        {
            Log.Fatal("Thing manager is invalid.");
            return;
        }
        m_ThingManager.ShowThingSuccess += OnShowThingSuccess;
        m_ThingManager.ShowThingFailure += OnShowThingFailure;
        if (m_EnableShowThingUpdateEvent)
        {
            m_ThingManager.ShowThingUpdate += OnShowThingUpdate;
        }
        if (m_EnableShowThingDependencyAssetEvent)
        {
            m_ThingManager.ShowThingDependencyAsset += OnShowThingDependencyAsset;
        }
        m_ThingManager.HideThingComplete += OnHideThingComplete;
        if (m_ThingManager is ThingManager core)
        {
            core.ShowThingDiscarded = OnShowThingDiscarded;
        }
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        if (m_ThingManager is null)
        {
            return;
        }
        BaseComponent? baseComponent = FrameworkComponents.Get<BaseComponent>();
        if (baseComponent is null)
        {
            Log.Fatal("Base component is invalid.");
            return;
        }
        m_EventComponent = FrameworkComponents.Get<EventComponent>();
        if (m_EventComponent is null)
        {
            Log.Fatal("Event component is invalid.");
            return;
        }
        // The resource module serves the editor resource mode itself (loose files), so it is the manager in both modes.
        m_ThingManager.SetResourceManager(FrameworkEntry.GetModule<IResourceManager>());
        m_ThingManager.SetObjectPoolManager(FrameworkEntry.GetModule<IObjectPoolManager>());

        ThingHelperBase? thingHelper = HelperFactory.TryCreateHelperComponent(m_ThingHelperTypeName, m_CustomThingHelper, Transform, 0);
        if (thingHelper is null)
        {
            Log.Error("Can not create thing helper.");
            return;
        }
        thingHelper.Name = "Thing Helper";
        thingHelper.Transform.SetParent(Transform);
        thingHelper.Transform.LocalScale = Vector3.One;
        m_ThingManager.SetThingHelper(thingHelper);

        if (m_InstanceRoot is null)
        {
            m_InstanceRoot = new SceneObject("Thing Instances").Transform;
            m_InstanceRoot.SetParent(Transform);
            m_InstanceRoot.LocalScale = Vector3.One;
        }
        foreach (ThingGroup group in m_ThingGroups)
        {
            if (!AddThingGroup(group.Name!, group.InstanceAutoReleaseInterval, group.InstanceCapacity, group.InstanceExpireTime, group.InstancePriority))
            {
                Log.Warning("Add thing group '{0}' failure.", group.Name);
            }
        }
    }

    private void OnShowThingSuccess(object? sender, ThingCore.ShowThingSuccessEventArgs e)
    {
        if (CanRelay())
        {
            m_EventComponent!.Fire(this, ShowThingSuccessEventArgs.Create(e));
        }
        else
        {
            // The show ends here: its record goes back, as the dropped event would have given it.
            ShowThingInfoRelease.Unwrap(e.UserData, out _, release: true);
        }
    }

    private void OnShowThingFailure(object? sender, ThingCore.ShowThingFailureEventArgs e)
    {
        Log.Warning("Show thing failure, thing id '{0}', asset name '{1}', thing group name '{2}', error message '{3}'.", e.ThingId, e.ThingAssetName, e.ThingGroupName, e.ErrorMessage);
        if (CanRelay())
        {
            m_EventComponent!.Fire(this, ShowThingFailureEventArgs.Create(e));
        }
        else
        {
            ShowThingInfoRelease.Unwrap(e.UserData, out _, release: true);
        }
    }

    private void OnShowThingUpdate(object? sender, ThingCore.ShowThingUpdateEventArgs e)
    {
        if (CanRelay())
        {
            m_EventComponent!.Fire(this, ShowThingUpdateEventArgs.Create(e));
        }
    }

    private void OnShowThingDependencyAsset(object? sender, ThingCore.ShowThingDependencyAssetEventArgs e)
    {
        if (CanRelay())
        {
            m_EventComponent!.Fire(this, ShowThingDependencyAssetEventArgs.Create(e));
        }
    }

    private void OnHideThingComplete(object? sender, ThingCore.HideThingCompleteEventArgs e)
    {
        if (CanRelay())
        {
            m_EventComponent!.Fire(this, HideThingCompleteEventArgs.Create(e));
        }
    }

    /// <summary>
    /// A show the manager called off while its asset loaded ends without an event: its record goes back to the pool and
    /// an awaited show is cancelled, so nobody waits for it for ever.
    /// </summary>
    private static void OnShowThingDiscarded(object? userData)
    {
        object? callerUserData = ShowThingInfoRelease.Unwrap(userData, out _, release: true);
        if (callerUserData is TaskResult<Thing> holder)
        {
            holder.TrySetCanceled();
        }
    }

    // Without an event component (set-up stopped) a relay would throw inside the manager's raise; it drops instead.
    private bool CanRelay()
    {
        if (m_EventComponent is not null)
        {
            return true;
        }
        if (!m_MissingEventsLogged)
        {
            m_MissingEventsLogged = true;
            Log.Error("Event component is invalid: thing events are dropped.");
        }
        return false;
    }

    private static bool IsReleased(ShowThingInfo showThingInfo) => showThingInfo.ThingLogicType is null;

    private static bool CheckAttach(Thing? childThing, Thing? parentThing)
    {
        if (!IsAlive(childThing))
        {
            Log.Warning("Child thing is invalid.");
            return false;
        }
        if (!IsAlive(parentThing))
        {
            Log.Warning("Parent thing is invalid.");
            return false;
        }
        return true;
    }

    // A parent whose logic could not be added still has its own transform.
    private static Transform AttachRootOf(Thing parentThing) => parentThing.Logic is { } logic && IsAlive(logic) ? logic.CachedTransform : parentThing.Transform;

    private static IThingGroup? CheckInstance(Thing? thing)
    {
        if (!IsAlive(thing))
        {
            Log.Warning("Thing is invalid.");
            return null;
        }
        IThingGroup? group = thing!.ThingGroup;
        if (group is null)
        {
            Log.Warning("Thing group is invalid.");
        }
        return group;
    }

    private static Thing[] Convert(IThing[] things)
    {
        var results = new Thing[things.Length];
        for (int i = 0; i < things.Length; i++)
        {
            results[i] = (Thing)things[i];
        }
        return results;
    }

    private void CopyResults<T>(List<T> results)
        where T : class, IThing
    {
        for (int i = 0; i < m_InternalThingResults.Count; i++)
        {
            results.Add((T)(IThing)(Thing)m_InternalThingResults[i]);
        }
    }
}
