using Framework;
using Framework.Event;

namespace Client.Extensions;

/// <summary>How the awaitable wrappers reach the framework's event component: through the component registry, by its type.</summary>
internal static class ExtensionEvents
{
    /// <summary>The event component.</summary>
    /// <exception cref="FrameworkException">The scene has none.</exception>
    public static EventComponent Find() =>
        FrameworkComponents.Get<EventComponent>() ?? throw new FrameworkException("Event component is invalid: the awaitable requests need one.");

    /// <summary>Removes a handler that a wrapper subscribed; one already gone (the event pool was shut down) is not an error.</summary>
    public static void Unsubscribe(EventComponent events, int id, EventHandler<GameEventArgs> handler)
    {
        if (events.Check(id, handler))
        {
            events.Unsubscribe(id, handler);
        }
    }
}
