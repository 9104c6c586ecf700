using Engine;

namespace Game.HotUpdate;

/// <summary>
/// The game logic's own component, which the launcher puts on the scene object "HotUpdate" once the modules are
/// loaded. It is where the game's screens hang: <see cref="Current"/> gives the live one.
/// </summary>
public sealed class GFX : Behaviour
{
    /// <summary>The live game-logic component, or null.</summary>
    public static GFX? Current { get; private set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        Current = this;
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
        base.OnTeardown();
    }
}
