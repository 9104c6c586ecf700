using Engine;
using Framework;
using Framework.Resource;
using ThingCore;

namespace ThingScene;

/// <summary>
/// The thing helper <see cref="ThingComponent"/> makes unless its scene names another. An instance is a dormant copy
/// of the loaded template that wakes below its group's helper object, so its callbacks run and its graphics draw
/// there; releasing gives the asset back to the resource component and destroys the instance.
/// </summary>
public sealed class DefaultThingHelper : ThingHelperBase
{
    private ResourceComponent? m_ResourceComponent;

    /// <inheritdoc />
    /// <exception cref="InvalidCastException">The asset is not an engine object.</exception>
    public override object InstantiateThing(object thingAsset) => EngineObject.InstantiateDormant((EngineObject)thingAsset);

    /// <inheritdoc />
    public override IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData)
    {
        if (thingInstance is not SceneObject instance || !EngineObject.IsAlive(instance))
        {
            Log.Error("Thing instance is invalid.");
            return null;
        }
        var groupHelper = (ThingGroupHelperBase)thingGroup.Helper;
        instance.Transform.SetParent(groupHelper.Transform);
        return instance.FindComponent<Thing>() ?? instance.AttachComponent<Thing>();
    }

    /// <inheritdoc />
    /// <remarks>
    /// The instance is destroyed whatever the unload does: an asset that can not be given back (no resource component,
    /// or a resource module already shut down) is logged, and the pool's release goes on.
    /// </remarks>
    public override void ReleaseThing(object thingAsset, object? thingInstance)
    {
        try
        {
            ResourceComponent? resources = m_ResourceComponent ?? FrameworkComponents.Get<ResourceComponent>();
            if (resources is null)
            {
                Log.Error("Can not release thing asset '{0}': resource component is invalid.", thingAsset);
            }
            else
            {
                resources.UnloadAsset(thingAsset);
            }
        }
        catch (Exception e)
        {
            Log.Error("Can not release thing asset '{0}': {1}", thingAsset, e.Message);
        }
        finally
        {
            if (thingInstance is SceneObject instance)
            {
                EngineObject.Destroy(instance);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        m_ResourceComponent = FrameworkComponents.Get<ResourceComponent>();
        if (m_ResourceComponent is null)
        {
            Log.Fatal("Resource component is invalid.");
        }
    }
}
