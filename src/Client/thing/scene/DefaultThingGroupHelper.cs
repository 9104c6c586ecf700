namespace ThingScene;

/// <summary>The group helper <see cref="ThingComponent"/> makes unless its scene names another.</summary>
public sealed class DefaultThingGroupHelper : ThingGroupHelperBase
{
}
