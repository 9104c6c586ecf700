using Engine;
using Framework;
using ThingScene;

namespace Game.HotUpdate;

/// <summary>The logic of the sample's things: the defaults, and a log line for each attach.</summary>
public sealed class SampleThing : ThingLogic
{
    /// <inheritdoc />
    public override void OnAttachTo(ThingLogic parentThing, Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentThing, parentTransform, userData);
        Log.Info("Thing '{0}' attached to '{1}' at '{2}', world position ({3}, {4}).",
            Thing.Id, parentThing.Thing.Id, parentTransform.Name, CachedTransform.Position.X, CachedTransform.Position.Y);
    }
}
