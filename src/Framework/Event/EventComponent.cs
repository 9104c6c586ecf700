namespace Framework.Event;

/// <summary>The event pool's scene component: subscribe, unsubscribe and fire pooled events (see <see cref="IEventManager"/>).</summary>
public sealed class EventComponent : FrameworkComponent
{
    private IEventManager? m_EventManager;

    private IEventManager Manager => m_EventManager ??= FrameworkEntry.GetModule<IEventManager>();

    /// <summary>Number of events waiting for dispatch.</summary>
    public int EventCount => Manager.EventCount;

    /// <summary>Number of handlers subscribed under <paramref name="id"/>.</summary>
    public int Count(int id) => Manager.Count(id);

    /// <summary>True when <paramref name="handler"/> is subscribed under <paramref name="id"/>.</summary>
    public bool Check(int id, EventHandler<GameEventArgs> handler) => Manager.Check(id, handler);

    /// <summary>Adds <paramref name="handler"/> under <paramref name="id"/>.</summary>
    public void Subscribe(int id, EventHandler<GameEventArgs> handler) => Manager.Subscribe(id, handler);

    /// <summary>Removes <paramref name="handler"/> from <paramref name="id"/>.</summary>
    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler) => Manager.Unsubscribe(id, handler);

    /// <summary>Queues <paramref name="e"/> for dispatch at the event pool's next update. Thread-safe.</summary>
    public void Fire(object? sender, GameEventArgs e) => Manager.Fire(sender, e);

    /// <summary>Dispatches <paramref name="e"/> now.</summary>
    public void FireNow(object? sender, GameEventArgs e) => Manager.FireNow(sender, e);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        m_EventManager = FrameworkEntry.GetModule<IEventManager>();
    }
}
