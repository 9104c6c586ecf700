using Framework.Event;

namespace Client.Launch;

/// <summary>Unsubscribing that tolerates a handler that is no longer there (an enter that failed before subscribing, a shut-down event pool).</summary>
internal static class EventSubscription
{
    public static void Unsubscribe(EventComponent eventComponent, int id, EventHandler<GameEventArgs> handler)
    {
        if (eventComponent.Check(id, handler))
        {
            eventComponent.Unsubscribe(id, handler);
        }
    }
}
