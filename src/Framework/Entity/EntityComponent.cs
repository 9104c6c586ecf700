namespace Framework.Entity;

/// <summary>
/// The entity component: registered so the component registry can bind it for game logic. It offers no
/// entity groups of its own; pooled, grouped scene objects are the thing component's job.
/// </summary>
public sealed class EntityComponent : FrameworkComponent
{
}
