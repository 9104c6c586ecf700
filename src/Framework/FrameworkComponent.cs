using Engine;

namespace Framework;

/// <summary>
/// Base of every framework and builtin component: registers itself with <see cref="FrameworkComponents"/> under its
/// exact run-time type when it is created (its creation callback), before any start callback of its scene runs, and
/// leaves the registry when it is destroyed. Overrides of <see cref="Behaviour.OnCreated"/> call the base first.
/// </summary>
public abstract class FrameworkComponent : Behaviour
{
    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        FrameworkComponents.Register(this);
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        FrameworkComponents.Unregister(this);
        base.OnTeardown();
    }
}
