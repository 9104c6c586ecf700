namespace Framework.Event;

/// <summary>
/// The event pool. Handlers subscribe by event id; <see cref="Fire"/> queues a pooled argument that is dispatched, in
/// firing order, at the pool's next update and then released to the <see cref="ReferencePool"/>; <see cref="FireNow"/>
/// dispatches at once. An event without a handler is dropped silently (and released). Subscribing, unsubscribing and
/// firing from inside a handler are safe; an exception in one handler is logged and the other handlers still run.
/// </summary>
public interface IEventManager
{
    /// <summary>Number of events waiting for dispatch.</summary>
    int EventCount { get; }

    /// <summary>Number of handlers subscribed under <paramref name="id"/>.</summary>
    int Count(int id);

    /// <summary>True when <paramref name="handler"/> is subscribed under <paramref name="id"/>.</summary>
    bool Check(int id, EventHandler<GameEventArgs> handler);

    /// <summary>Adds <paramref name="handler"/> under <paramref name="id"/>; a handler joins after those already there.</summary>
    /// <exception cref="FrameworkException">The handler is null or already subscribed under this id.</exception>
    void Subscribe(int id, EventHandler<GameEventArgs> handler);

    /// <summary>Removes <paramref name="handler"/> from <paramref name="id"/>; it is not called again, even later in a running dispatch.</summary>
    /// <exception cref="FrameworkException">The handler is null or not subscribed under this id.</exception>
    void Unsubscribe(int id, EventHandler<GameEventArgs> handler);

    /// <summary>Queues <paramref name="e"/> for dispatch at the next update. Thread-safe.</summary>
    /// <exception cref="FrameworkException">The argument is null.</exception>
    void Fire(object? sender, GameEventArgs e);

    /// <summary>Dispatches <paramref name="e"/> to its handlers now, then releases it. Frame loop only.</summary>
    /// <exception cref="FrameworkException">The argument is null.</exception>
    void FireNow(object? sender, GameEventArgs e);

    /// <summary>
    /// Posts <paramref name="action"/> to the after-dispatch step, the last step of the pool's update: it runs once the
    /// events queued before it was posted have been dispatched. A module's completion callback goes this way, so the
    /// events the module raised before it reach their handlers first, whatever the modules' order. An action posted
    /// during an update (from a handler, or another after-dispatch action) runs at the next one. A failing action is
    /// logged; the others still run. Frame loop only.
    /// </summary>
    /// <exception cref="FrameworkException">The action is null.</exception>
    void RunAfterDispatch(Action action);
}
