namespace Framework.Event;

/// <summary>
/// The argument of an event delivered through the event pool. Each concrete type has one process-wide id
/// (<see cref="Id"/>); instances are pooled and go back to the <see cref="ReferencePool"/> after dispatch, so
/// <see cref="FrameworkEventArgs.Clear"/> must reset every field.
/// </summary>
/// <remarks>
/// A module raises its event with one of these (see <see cref="ModuleEvent"/>) and its component forwards the same
/// object to the event pool. Both then hold it: the argument goes back to the pool when the last holder lets go.
/// </remarks>
public abstract class GameEventArgs : FrameworkEventArgs
{
    // Holders beyond the one that acquired the argument; the pool's copy is always 0.
    private int m_ExtraHolders;

    /// <summary>The id handlers subscribe under.</summary>
    public abstract int Id { get; }

    // Holding and dropping happen on the loop only (module raises, forwarding, dispatch), so plain arithmetic does.

    /// <summary>Adds a holder: <see cref="Drop"/> releases the argument only once every holder has dropped it. Loop only.</summary>
    internal static void Hold(GameEventArgs e) => e.m_ExtraHolders++;

    /// <summary>Lets go of <paramref name="e"/>; the last holder gives it back to the reference pool. Loop only.</summary>
    internal static void Drop(GameEventArgs e)
    {
        if (e.m_ExtraHolders > 0)
        {
            e.m_ExtraHolders--;
            return;
        }
        ReferencePool.Release(e);
    }
}
