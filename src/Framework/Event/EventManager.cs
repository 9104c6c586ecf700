namespace Framework.Event;

/// <summary>
/// The event pool module. Queued events are dispatched in firing order at the module's update; only the events queued
/// before the update began are dispatched in it, so an event fired by a handler waits for the next update (a handler
/// that fires its own event cannot stall the frame). A warm fire and dispatch allocates nothing. The update ends with
/// the after-dispatch step (<see cref="RunAfterDispatch"/>).
/// </summary>
internal sealed class EventManager : FrameworkModule, IEventManager
{
    private readonly Dictionary<int, HandlerList> m_Handlers = [];
    // The handlers of the id dispatched last: events of one id often come in runs. A list, once made, stays that id's
    // until the shutdown forgets them all.
    private int m_LastId;
    private HandlerList? m_LastList;
    // Events fired since the last update took the queue, in firing order; under the gate.
    private QueuedEvent[] m_Queue = new QueuedEvent[16];
    private int m_QueueCount;
    // The batch the running update dispatches, and the next one to go; only the frame loop touches them.
    private QueuedEvent[] m_Batch = new QueuedEvent[16];
    private int m_BatchCount;
    private int m_BatchNext;
    // Fire and update each hold the gate for one queue operation, so a spin gate (one atomic operation) serves.
    private ReferencePool.SpinGate m_QueueGate;
    private readonly DeferredActions m_AfterDispatch = new();

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.Event;

    /// <inheritdoc />
    public int EventCount
    {
        get
        {
            m_QueueGate.Enter();
            int queued = m_QueueCount;
            m_QueueGate.Exit();
            return queued + (m_BatchCount - m_BatchNext);
        }
    }

    /// <inheritdoc />
    public int Count(int id) => m_Handlers.TryGetValue(id, out HandlerList? list) ? list.Items.Length : 0;

    /// <inheritdoc />
    public bool Check(int id, EventHandler<GameEventArgs> handler)
    {
        if (handler is null)
        {
            throw new FrameworkException("Event handler is invalid: null.");
        }
        // Delegates compare by target and method, so a new delegate made from the same instance
        // method is found too.
        return m_Handlers.TryGetValue(id, out HandlerList? list) && Array.IndexOf(list.Items, handler) >= 0;
    }

    /// <inheritdoc />
    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        if (handler is null)
        {
            throw new FrameworkException("Event handler is invalid: null.");
        }
        if (!m_Handlers.TryGetValue(id, out HandlerList? list))
        {
            list = new HandlerList();
            m_Handlers.Add(id, list);
        }
        if (Array.IndexOf(list.Items, handler) >= 0)
        {
            throw new FrameworkException($"Event '{Describe(id)}' does not allow a duplicate handler.");
        }
        // Copy on write: a dispatch in progress keeps iterating the array it started with.
        EventHandler<GameEventArgs>[] items = new EventHandler<GameEventArgs>[list.Items.Length + 1];
        list.Items.CopyTo(items, 0);
        items[^1] = handler;
        list.Items = items;
        // Tells a running dispatch that the array it iterates may hold handlers that have left.
        list.Version++;
    }

    /// <inheritdoc />
    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        if (handler is null)
        {
            throw new FrameworkException("Event handler is invalid: null.");
        }
        // An id never subscribed to and a handler not in the list both end as -1 and throw below.
        int index = m_Handlers.TryGetValue(id, out HandlerList? list) ? Array.IndexOf(list.Items, handler) : -1;
        if (index < 0)
        {
            throw new FrameworkException($"Event '{Describe(id)}' does not have the handler to unsubscribe.");
        }
        EventHandler<GameEventArgs>[] old = list!.Items;
        EventHandler<GameEventArgs>[] items = old.Length == 1 ? [] : new EventHandler<GameEventArgs>[old.Length - 1];
        // Closes the gap around the removed slot: taking index 1 out of A, B, C copies A first,
        // then 3 - 1 - 1 = 1 item, C, into slot 1.
        Array.Copy(old, 0, items, 0, index);
        Array.Copy(old, index + 1, items, index, old.Length - index - 1);
        list.Items = items;
        list.Version++;
    }

    /// <inheritdoc />
    public void Fire(object? sender, GameEventArgs e)
    {
        if (e is null)
        {
            throw new FrameworkException("Event is invalid: null.");
        }
        m_QueueGate.Enter();
        try
        {
            if (m_QueueCount == m_Queue.Length)
            {
                Array.Resize(ref m_Queue, m_Queue.Length * 2);
            }
            m_Queue[m_QueueCount++] = new QueuedEvent(sender, e);
        }
        finally
        {
            m_QueueGate.Exit();
        }
    }

    /// <inheritdoc />
    public void FireNow(object? sender, GameEventArgs e)
    {
        if (e is null)
        {
            throw new FrameworkException("Event is invalid: null.");
        }
        Dispatch(sender, e);
    }

    /// <inheritdoc />
    public void RunAfterDispatch(Action action)
    {
        if (action is null)
        {
            throw new FrameworkException("After-dispatch action is invalid: null.");
        }
        m_AfterDispatch.Add(action);
    }

    /// <inheritdoc />
    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Like the events, only the actions posted before the update began run in it.
        int after = m_AfterDispatch.Count;
        // Take the whole queue at once: what handlers fire meanwhile goes to the emptied one, for the next update.
        // An update run from inside a handler goes on with the batch already taken.
        if (m_BatchNext == m_BatchCount)
        {
            // The batch is done and every slot of it cleared: it becomes the empty queue.
            m_BatchNext = 0;
            m_BatchCount = 0;
            m_QueueGate.Enter();
            if (m_QueueCount > 0)
            {
                (m_Queue, m_Batch) = (m_Batch, m_Queue);
                m_BatchCount = m_QueueCount;
                m_QueueCount = 0;
            }
            m_QueueGate.Exit();
        }
        // A shutdown from a handler empties the batch, which ends this loop.
        while (TryTakeFromBatch(out QueuedEvent queued))
        {
            Dispatch(queued.Sender, queued.Args);
        }
        // The after-dispatch step.
        m_AfterDispatch.Run(after, "An after-dispatch action failed: {0}");
    }

    /// <inheritdoc />
    protected internal override void Shutdown()
    {
        while (TryTakeFromBatch(out QueuedEvent queued))
        {
            ReleaseArgs(queued.Args);
        }
        m_QueueGate.Enter();
        try
        {
            for (int i = 0; i < m_QueueCount; i++)
            {
                QueuedEvent queued = m_Queue[i];
                m_Queue[i] = default;
                ReleaseArgs(queued.Args);
            }
            m_QueueCount = 0;
        }
        finally
        {
            m_QueueGate.Exit();
        }
        m_Handlers.Clear();
        m_LastList = null;
        m_AfterDispatch.Clear();
    }

    // The batch's next event, its slot cleared so the batch array holds no argument once it is done.
    private bool TryTakeFromBatch(out QueuedEvent queued)
    {
        if (m_BatchNext >= m_BatchCount)
        {
            queued = default;
            return false;
        }
        queued = m_Batch[m_BatchNext];
        m_Batch[m_BatchNext] = default;
        m_BatchNext++;
        return true;
    }

    private void Dispatch(object? sender, GameEventArgs e)
    {
        try
        {
            int id = e.Id;
            HandlerList? list = m_LastList;
            if (list is null || m_LastId != id)
            {
                if (!m_Handlers.TryGetValue(id, out list))
                {
                    return;
                }
                m_LastId = id;
                m_LastList = list;
            }
            if (list.Items.Length == 0)
            {
                return;
            }
            EventHandler<GameEventArgs>[] snapshot = list.Items;
            int version = list.Version;
            int next = 0;
            while (next < snapshot.Length)
            {
                // One guarded pass over the handlers: a failing handler is logged and the pass goes on after it. Only
                // the handler reads the index of the call under way, so the loop's own counter stays in a register.
                int current = next;
                try
                {
                    for (int i = next; i < snapshot.Length; i++)
                    {
                        current = i;
                        EventHandler<GameEventArgs> handler = snapshot[i];
                        // A handler removed by an earlier handler of this dispatch is skipped.
                        if (list.Version != version && Array.IndexOf(list.Items, handler) < 0)
                        {
                            continue;
                        }
                        handler(sender, e);
                    }
                    next = snapshot.Length;
                }
                catch (Exception exception)
                {
                    next = current + 1;
                    Log.Error("Event '{0}' handler '{1}' failed: {2}", Describe(id), snapshot[current].Method.Name, exception);
                }
            }
        }
        finally
        {
            ReleaseArgs(e);
        }
    }

    private static void ReleaseArgs(GameEventArgs e)
    {
        try
        {
            GameEventArgs.Drop(e);
        }
        catch (Exception exception)
        {
            Log.Error("Event argument '{0}' could not be released after dispatch: {1}", e.GetType().FullName, exception);
        }
    }

    private static string Describe(int id)
    {
        Type? type = EventIds.TypeOf(id);
        return type is null ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{id} ({type.FullName})";
    }

    private readonly record struct QueuedEvent(object? Sender, GameEventArgs Args);

    /// <summary>
    /// A class, so that a running dispatch sees a replaced array through the reference it already
    /// holds. The array itself must never be changed in place.
    /// </summary>
    private sealed class HandlerList
    {
        public EventHandler<GameEventArgs>[] Items = [];
        public int Version;
    }
}
