namespace Framework.Event;

/// <summary>
/// Fires a component's events on the event pool: its own (<see cref="Fire"/>) and its module's, forwarded as the same
/// object the module raised (<see cref="Forward"/>). Without an event component in the scene the events are dropped
/// unsent, and that is logged once: at start-up as fatal, or at the first dropped event as an error.
/// </summary>
public sealed class EventForwarder
{
    private readonly object m_Sender;
    private readonly string m_EventsName;
    private EventComponent? m_Events;
    private bool m_MissingLogged;

    /// <param name="sender">The component the events come from.</param>
    /// <param name="eventsName">What the events are, for the log ("download events").</param>
    public EventForwarder(object sender, string eventsName)
    {
        m_Sender = sender;
        m_EventsName = eventsName;
    }

    /// <summary>Finds the event component; called from the owner's start callback, when every component is registered.</summary>
    public void Bind()
    {
        m_Events = FrameworkComponents.Get<EventComponent>();
        if (m_Events is null)
        {
            Log.Fatal("Event component is invalid: {0} can not be fired.", m_EventsName);
            m_MissingLogged = true;
        }
    }

    /// <summary>Queues <paramref name="e"/>, which the caller owns, on the event pool, or releases it when there is none.</summary>
    public void Fire(GameEventArgs e)
    {
        EventComponent? events = FindEvents();
        if (events is null)
        {
            GameEventArgs.Drop(e);
            return;
        }
        events.Fire(m_Sender, e);
    }

    /// <summary>
    /// Queues <paramref name="e"/>, an argument the module is raising (<see cref="ModuleEvent.Raise"/>), on the event
    /// pool: the same object, held until it is dispatched. Call it from the handler of the module's event.
    /// </summary>
    public void Forward(GameEventArgs e)
    {
        EventComponent? events = FindEvents();
        if (events is null)
        {
            return;
        }
        GameEventArgs.Hold(e);
        events.Fire(m_Sender, e);
    }

    private EventComponent? FindEvents()
    {
        EventComponent? events = m_Events ??= FrameworkComponents.Get<EventComponent>();
        if (events is null && !m_MissingLogged)
        {
            Log.Error("Event component is invalid: {0} are dropped.", m_EventsName);
            m_MissingLogged = true;
        }
        return events;
    }
}
