namespace Framework.Config;

/// <summary>
/// The configuration component: registered so the component registry can bind it for game logic. It offers no
/// configuration store of its own; game logic keeps its configuration in its own data or in the settings store.
/// </summary>
public sealed class ConfigComponent : FrameworkComponent
{
}
