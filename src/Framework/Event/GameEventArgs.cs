namespace Framework.Event;

/// <summary>
/// The argument of an event delivered through the event pool. Each concrete type has one process-wide id
/// (<see cref="Id"/>); instances are pooled and go back to the <see cref="ReferencePool"/> after dispatch, so
/// <see cref="Clear"/> must reset every field.
/// </summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    /// <summary>The id handlers subscribe under.</summary>
    public abstract int Id { get; }

    /// <summary>Resets every field before the object goes back to the pool.</summary>
    public abstract void Clear();
}
