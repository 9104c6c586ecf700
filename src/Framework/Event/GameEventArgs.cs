namespace Framework.Event;

/// <summary>
/// The argument of an event delivered through the event pool. Each concrete type has one process-wide id
/// (<see cref="Id"/>); instances are pooled and go back to the <see cref="ReferencePool"/> after dispatch, so
/// <see cref="FrameworkEventArgs.Clear"/> must reset every field.
/// </summary>
public abstract class GameEventArgs : FrameworkEventArgs
{
    /// <summary>The id handlers subscribe under.</summary>
    public abstract int Id { get; }
}
