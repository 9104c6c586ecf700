using Engine;
using ThingCore;

namespace ThingScene;

/// <summary>The scene object of a thing group: the parent of the group's instances.</summary>
public abstract class ThingGroupHelperBase : Behaviour, IThingGroupHelper
{
}
