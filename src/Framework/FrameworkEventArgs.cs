namespace Framework;

/// <summary>
/// The argument of an event a module raises straight to its handlers: pooled, and released by the raiser as soon as
/// the handlers return, so a handler must copy what it needs. It has no event id; arguments delivered through the
/// event pool derive from <see cref="Event.GameEventArgs"/>, which adds one.
/// </summary>
public abstract class FrameworkEventArgs : EventArgs, IReference
{
    /// <summary>Resets every field before the object goes back to the pool.</summary>
    public abstract void Clear();
}
