using System.Collections.Concurrent;
using System.Reflection;
using Engine;
using Framework;
using ThingCore;

namespace ThingScene;

/// <summary>
/// The component on every thing's scene object: what the thing manager drives. It keeps the thing's id, asset and
/// group, owns one <see cref="ThingLogic"/> (created, reused or replaced when the thing is initialised) and passes each
/// life-cycle callback on to it inside a guard that logs any error and lets none escape, so an error in game logic
/// never fails a show or a hide.
/// </summary>
public sealed class Thing : Behaviour, IThing, IThingUpdateHint
{
    private string m_Id = string.Empty;
    private string m_ThingAssetName = string.Empty;
    private IThingGroup? m_ThingGroup;
    private ThingLogic? m_ThingLogic;

    // Whether the per-frame callback has anything to call: false for a logic that keeps the empty default, so a crowd
    // of such things costs one flag each per frame (a missing logic still reaches the guard and its log line).
    private bool m_LogicUpdates = true;

    private static readonly ConcurrentDictionary<Type, bool> s_OverridesUpdate = new();

    /// <inheritdoc />
    public string Id => m_Id;

    /// <inheritdoc />
    public string ThingAssetName => m_ThingAssetName;

    /// <summary>The thing's scene object: what its group's instance pool holds.</summary>
    public object Handle => SceneObject;

    /// <inheritdoc />
    public IThingGroup ThingGroup => m_ThingGroup!;

    /// <summary>The logic the thing runs, or null when none could be added.</summary>
    public ThingLogic? Logic => m_ThingLogic;

    /// <summary>Sets the scene object's active state while it exists; the logic's <see cref="ThingLogic.Visible"/> is not touched.</summary>
    public void SetActive(bool active)
    {
        if (IsAlive(this))
        {
            SceneObject.SetActive(active);
        }
    }

    /// <inheritdoc />
    public void OnIdReset(string newThingId) => m_Id = newThingId;

    /// <summary>
    /// Takes the id, asset and (for a new instance) group, then gives the thing the logic the show asks for: a live logic
    /// of exactly that type is switched on again without a second <see cref="ThingLogic.OnInit"/>; any other is destroyed
    /// and a new one is added and initialised with the caller's user data.
    /// </summary>
    /// <exception cref="InvalidCastException"><paramref name="userData"/> is not a <see cref="ShowThingInfo"/>.</exception>
    public void OnInit(string thingId, string thingAssetName, IThingGroup thingGroup, bool isNewInstance, object? userData)
    {
        m_Id = thingId;
        m_ThingAssetName = thingAssetName;
        if (isNewInstance)
        {
            m_ThingGroup = thingGroup;
        }
        else if (!ReferenceEquals(m_ThingGroup, thingGroup))
        {
            Log.Error("Thing group is inconsistent for non-new-instance thing.");
            return;
        }
        ShowThingInfo showThingInfo = ShowInfoOf(userData);
        Type? logicType = showThingInfo.ThingLogicType;
        if (logicType is null)
        {
            Log.Error("Thing logic type is invalid.");
            return;
        }
        if (IsAlive(m_ThingLogic))
        {
            if (m_ThingLogic!.GetType() == logicType)
            {
                m_ThingLogic.Enabled = true;
                return;
            }
            Destroy(m_ThingLogic);
        }
        m_ThingLogic = AddLogic(logicType);
        m_LogicUpdates = m_ThingLogic is null || OverridesUpdate(logicType);
        if (m_ThingLogic is null)
        {
            Log.Error("Thing '{0}' can not add thing logic.", thingAssetName);
            return;
        }
        try
        {
            m_ThingLogic.OnInit(showThingInfo.UserData);
        }
        catch (Exception e)
        {
            LogGuard("OnInit", e);
        }
    }

    /// <summary>Runs the logic's recycle callback, then switches the logic off (also when the callback threw) and empties the id.</summary>
    public void OnRecycle()
    {
        try
        {
            m_ThingLogic!.OnRecycle();
        }
        catch (Exception e)
        {
            LogGuard("OnRecycle", e);
        }
        // Its own step: a pooled instance whose recycle callback threw must not keep a logic that runs every frame.
        if (IsAlive(m_ThingLogic))
        {
            m_ThingLogic!.Enabled = false;
        }
        m_Id = string.Empty;
    }

    /// <inheritdoc />
    /// <exception cref="InvalidCastException"><paramref name="userData"/> is an object other than a <see cref="ShowThingInfo"/>.</exception>
    public void OnShow(object? userData)
    {
        var showThingInfo = (ShowThingInfo?)userData;
        try
        {
            m_ThingLogic!.OnShow(showThingInfo!.UserData);
        }
        catch (Exception e)
        {
            LogGuard("OnShow", e);
        }
    }

    /// <inheritdoc />
    public void OnHide(bool isShutdown, object? userData)
    {
        try
        {
            m_ThingLogic!.OnHide(isShutdown, userData);
        }
        catch (Exception e)
        {
            LogGuard("OnHide", e);
        }
    }

    /// <inheritdoc />
    /// <exception cref="InvalidCastException"><paramref name="userData"/> is not an <see cref="AttachThingInfo"/>.</exception>
    public void OnAttached(IThing childThing, object? userData)
    {
        AttachThingInfo attachThingInfo = AttachInfoOf(userData);
        try
        {
            m_ThingLogic!.OnAttached(((Thing)childThing).Logic!, attachThingInfo.ParentTransform!, attachThingInfo.UserData);
        }
        catch (Exception e)
        {
            LogGuard("OnAttached", e);
        }
    }

    /// <inheritdoc />
    public void OnDetached(IThing childThing, object? userData)
    {
        try
        {
            m_ThingLogic!.OnDetached(((Thing)childThing).Logic!, DetachUserData(userData));
        }
        catch (Exception e)
        {
            LogGuard("OnDetached", e);
        }
    }

    /// <summary>Passes the attach to the logic, then gives the attach record back to the reference pool (also when the logic threw).</summary>
    /// <exception cref="InvalidCastException"><paramref name="userData"/> is not an <see cref="AttachThingInfo"/>.</exception>
    public void OnAttachTo(IThing parentThing, object? userData)
    {
        AttachThingInfo attachThingInfo = AttachInfoOf(userData);
        try
        {
            m_ThingLogic!.OnAttachTo(((Thing)parentThing).Logic!, attachThingInfo.ParentTransform!, attachThingInfo.UserData);
        }
        catch (Exception e)
        {
            LogGuard("OnAttachTo", e);
        }
        finally
        {
            ReferencePool.Release(attachThingInfo);
        }
    }

    /// <inheritdoc />
    public void OnDetachFrom(IThing parentThing, object? userData)
    {
        try
        {
            m_ThingLogic!.OnDetachFrom(((Thing)parentThing).Logic!, DetachUserData(userData));
        }
        catch (Exception e)
        {
            LogGuard("OnDetachFrom", e);
        }
    }

    // Set once per show, in OnInit, before the thing joins its group.
    bool IThingUpdateHint.Updates => m_LogicUpdates;

    /// <inheritdoc />
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (!m_LogicUpdates)
        {
            return;
        }
        try
        {
            m_ThingLogic!.OnUpdate(elapseSeconds, realElapseSeconds);
        }
        catch (Exception e)
        {
            LogGuard("OnUpdate", e);
        }
    }

    /// <summary>
    /// The user data a detach hands the logic: an attach record's own user data when the detach starts an attach, and
    /// anything else (none, a flag, the hide's or the detach call's own object) unchanged, so the default
    /// re-parenting home always runs.
    /// </summary>
    private static object? DetachUserData(object? userData) => userData is AttachThingInfo attachThingInfo ? attachThingInfo.UserData : userData;

    private static ShowThingInfo ShowInfoOf(object? userData) => userData as ShowThingInfo
        ?? throw new InvalidCastException($"Thing show user data must be a {nameof(ShowThingInfo)}, not {userData?.GetType().FullName ?? "null"}.");

    private static AttachThingInfo AttachInfoOf(object? userData) => userData as AttachThingInfo
        ?? throw new InvalidCastException($"Thing attach user data must be an {nameof(AttachThingInfo)}, not {userData?.GetType().FullName ?? "null"}.");

    /// <summary>A new logic component of <paramref name="logicType"/>, or null for a type that is not a concrete logic or can not be made.</summary>
    private ThingLogic? AddLogic(Type logicType)
    {
        // Checked first: the engine would add any component type, and a stray one must not stay on a pooled instance.
        if (!typeof(ThingLogic).IsAssignableFrom(logicType) || logicType.IsAbstract || logicType.ContainsGenericParameters)
        {
            return null;
        }
        try
        {
            return (ThingLogic)SceneObject.AttachComponent(logicType);
        }
        catch (Exception e)
        {
            Log.Error("Thing '[{0}]{1}' can not create logic '{2}': {3}", m_Id, m_ThingAssetName, logicType.FullName, e.Message);
            return null;
        }
    }

    private static bool OverridesUpdate(Type logicType) => s_OverridesUpdate.GetOrAdd(logicType, static type =>
    {
        MethodInfo? method = type.GetMethod(nameof(ThingLogic.OnUpdate), BindingFlags.Instance | BindingFlags.Public, [typeof(float), typeof(float)]);
        return method is null || method.DeclaringType != typeof(ThingLogic);
    });

    private void LogGuard(string operation, Exception e) =>
        Log.Error("Thing '[{0}]{1}' " + operation + " with exception '{2}'.", m_Id, m_ThingAssetName, e.ToString());
}
