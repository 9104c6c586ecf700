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

    /// <summary>Subscribes a wrapper's success handler, then its failure handler.</summary>
    /// <exception cref="FrameworkException">The scene has no event component.</exception>
    public static void Subscribe(int successId, EventHandler<GameEventArgs> onSuccess, int failureId, EventHandler<GameEventArgs> onFailure)
    {
        EventComponent events = Find();
        events.Subscribe(successId, onSuccess);
        events.Subscribe(failureId, onFailure);
    }

    /// <summary>Removes a wrapper's success handler, then its failure handler, when the scene still has an event component.</summary>
    public static void Unsubscribe(int successId, EventHandler<GameEventArgs> onSuccess, int failureId, EventHandler<GameEventArgs> onFailure)
    {
        if (FrameworkComponents.Get<EventComponent>() is { } events)
        {
            Unsubscribe(events, successId, onSuccess);
            Unsubscribe(events, failureId, onFailure);
        }
    }

    /// <summary>Removes a handler that a wrapper subscribed; one already gone (the event pool was shut down) is not an error.</summary>
    private static void Unsubscribe(EventComponent events, int id, EventHandler<GameEventArgs> handler)
    {
        if (events.Check(id, handler))
        {
            events.Unsubscribe(id, handler);
        }
    }
}
