namespace Framework.Event;

/// <summary>
/// Raises a module's event. Every module event goes through here, so each one behaves the same: a handler's error is
/// caught and logged (the module and the other handlers go on), and the argument is released exactly once, after the
/// handlers returned, unless a handler forwarded it to the event pool (<see cref="EventForwarder.Forward"/>), which
/// then releases it after dispatch.
/// </summary>
public static class ModuleEvent
{
    /// <summary>Calls <paramref name="handler"/> with <paramref name="e"/>, then lets go of <paramref name="e"/>.</summary>
    /// <param name="sender">The module.</param>
    /// <param name="handler">The event's handlers; null releases <paramref name="e"/> unseen.</param>
    /// <param name="e">A pooled argument the caller just acquired; the caller must not touch it afterwards.</param>
    /// <param name="failureFormat">The error line for a failing handler: {0} is <paramref name="subject"/>, {1} the error.</param>
    /// <param name="subject">What the event is about, for that line (a task's address, an asset's name).</param>
    public static void Raise<T>(object sender, EventHandler<T>? handler, T e, string failureFormat, string subject)
        where T : GameEventArgs
    {
        try
        {
            handler?.Invoke(sender, e);
        }
        catch (Exception error)
        {
            Log.Error(failureFormat, subject, error);
        }
        finally
        {
            GameEventArgs.Drop(e);
        }
    }
}
