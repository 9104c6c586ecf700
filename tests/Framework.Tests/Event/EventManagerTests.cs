/*
 * Checks how the event manager queues, dispatches and releases pooled event arguments. A test
 * subscribes handlers that record what they receive, fires arguments and calls Frame to run one
 * module update, then compares the record; FireNow is the path that needs no update. Release is
 * measured through ClearCount, read before firing and expected to be exactly one higher
 * afterwards. The modules and the reference pool are reached through static classes, so state
 * would carry over between tests without the shutdown in both the constructor and Dispose.
 */
using Framework;
using Framework.Event;
using Xunit;

namespace Framework.Tests.Event;

public sealed class EventManagerTests : IDisposable
{
    private readonly IEventManager m_Events;
    private readonly List<string> m_Seen = [];

    public EventManagerTests()
    {
        // Shutting down first drops handlers and queued events of an earlier user of the modules;
        // the manager must be fetched after this, not before.
        FrameworkEntry.Shutdown();
        m_Events = FrameworkEntry.GetModule<IEventManager>();
    }

    public void Dispose() => FrameworkEntry.Shutdown();

    /// <summary>
    /// Queued events are dispatched inside this call, on the calling thread, so a test can assert
    /// right after it.
    /// </summary>
    private static void Frame() => FrameworkEntry.Update(1f / 60, 1f / 60);

    [Fact]
    public void Queued_events_wait_for_the_next_update_and_are_dispatched_in_firing_order_then_released()
    {
        m_Events.Subscribe(PingEventArgs.EventId, (_, e) => m_Seen.Add("a" + ((PingEventArgs)e).Value));
        m_Events.Subscribe(PingEventArgs.EventId, (_, e) => m_Seen.Add("b" + ((PingEventArgs)e).Value));
        PingEventArgs first = PingEventArgs.Create(1);
        // A pooled object may have been cleared in an earlier use, so the count is taken as a
        // baseline instead of being assumed to be zero.
        int clears = first.ClearCount;
        m_Events.Fire(this, first);
        m_Events.Fire(this, PingEventArgs.Create(2));

        Assert.Empty(m_Seen);
        Assert.Equal(2, m_Events.EventCount);
        Frame();

        // Order goes by event first and by subscription second: both handlers get 1 before either
        // gets 2.
        Assert.Equal(["a1", "b1", "a2", "b2"], m_Seen);
        Assert.Equal(0, m_Events.EventCount);
        Assert.Equal(clears + 1, first.ClearCount);
        // The pool refuses an object it already holds, so the throw proves that dispatch has given
        // the argument back.
        Assert.Throws<FrameworkException>(() => ReferencePool.Release(first));
    }

    [Fact]
    public void More_queued_events_than_the_queue_first_holds_keep_their_firing_order_over_two_updates()
    {
        var values = new List<int>();
        m_Events.Subscribe(PingEventArgs.EventId, (_, e) => values.Add(((PingEventArgs)e).Value));
        // The second round runs on a queue that has already been filled with 100 events and
        // emptied, so a mistake in reusing its storage would show as lost or reordered values.
        for (int round = 0; round < 2; round++)
        {
            values.Clear();
            for (int i = 0; i < 100; i++)
            {
                m_Events.Fire(this, PingEventArgs.Create(i));
            }
            Frame();
            Assert.Equal(Enumerable.Range(0, 100), values);
            Assert.Equal(0, m_Events.EventCount);
        }
    }

    [Fact]
    public void Handlers_see_the_sender_and_only_their_own_id()
    {
        object? sender = null;
        m_Events.Subscribe(PingEventArgs.EventId, (s, _) => sender = s);
        // This handler would leave "pong" in m_Seen if dispatch ignored the id.
        m_Events.Subscribe(PongEventArgs.EventId, (_, _) => m_Seen.Add("pong"));
        m_Events.Fire(this, PingEventArgs.Create(1));
        Frame();
        Assert.Same(this, sender);
        Assert.Empty(m_Seen);
    }

    [Fact]
    public void Events_of_two_ids_in_turn_each_reach_only_their_own_handlers()
    {
        m_Events.Subscribe(PingEventArgs.EventId, (_, e) => m_Seen.Add("ping" + ((PingEventArgs)e).Value));
        m_Events.Fire(this, PingEventArgs.Create(1));
        // No handler for this id exists during the first update, so this event is dropped and not
        // kept for the handler subscribed later. That is why the result holds two "pong" entries
        // for three such events.
        m_Events.Fire(this, ReferencePool.Acquire<PongEventArgs>());
        m_Events.Fire(this, PingEventArgs.Create(2));
        Frame();
        m_Events.Subscribe(PongEventArgs.EventId, (_, _) => m_Seen.Add("pong"));
        m_Events.Fire(this, ReferencePool.Acquire<PongEventArgs>());
        m_Events.Fire(this, PingEventArgs.Create(3));
        m_Events.Fire(this, ReferencePool.Acquire<PongEventArgs>());
        Frame();

        Assert.Equal(["ping1", "ping2", "pong", "ping3", "pong"], m_Seen);
    }

    [Fact]
    public void An_event_without_a_handler_is_dropped_silently_and_released()
    {
        using LogCapture log = new();
        PingEventArgs e = PingEventArgs.Create(3);
        int clears = e.ClearCount;
        m_Events.Fire(this, e);
        Frame();
        Assert.Equal(clears + 1, e.ClearCount);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Subscribe_unsubscribe_and_fire_inside_a_handler_are_safe()
    {
        EventHandler<GameEventArgs>? late = null;
        EventHandler<GameEventArgs> removed = (_, _) => m_Seen.Add("removed");
        late = (_, _) => m_Seen.Add("late");
        // Limits the changes to the first event. Without it, event 2 would subscribe the late
        // handler again, which the manager refuses as a duplicate, and would queue yet another
        // event.
        bool once = false;
        m_Events.Subscribe(PingEventArgs.EventId, (_, e) =>
        {
            m_Seen.Add("first" + ((PingEventArgs)e).Value);
            if (!once)
            {
                once = true;
                m_Events.Unsubscribe(PingEventArgs.EventId, removed);
                m_Events.Subscribe(PingEventArgs.EventId, late);
                m_Events.Fire(this, PingEventArgs.Create(2));
            }
        });
        // Subscribed after the handler that removes it, so it is still waiting its turn for event
        // 1 when the removal happens.
        m_Events.Subscribe(PingEventArgs.EventId, removed);

        m_Events.Fire(this, PingEventArgs.Create(1));
        Frame();
        // The removed handler is skipped at once; the new one and the event fired inside wait for the next update.
        Assert.Equal(["first1"], m_Seen);
        Assert.Equal(1, m_Events.EventCount);

        Frame();
        Assert.Equal(["first1", "first2", "late"], m_Seen);
        // The two are the handler that made the changes and the late one.
        Assert.Equal(2, m_Events.Count(PingEventArgs.EventId));
        Assert.True(m_Events.Check(PingEventArgs.EventId, late));
        Assert.False(m_Events.Check(PingEventArgs.EventId, removed));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using LogCapture log = new();
        // The throwing handler comes first, so "second" can only be recorded if dispatch goes on
        // past the exception.
        m_Events.Subscribe(PingEventArgs.EventId, (_, _) => throw new InvalidOperationException("handler failure"));
        m_Events.Subscribe(PingEventArgs.EventId, (_, _) => m_Seen.Add("second"));
        PingEventArgs e = PingEventArgs.Create(1);
        int clears = e.ClearCount;
        m_Events.Fire(this, e);
        Frame();
        Assert.Equal(["second"], m_Seen);
        Assert.True(log.Has(FrameworkLogLevel.Error, "handler failure"));
        Assert.Equal(clears + 1, e.ClearCount);
    }

    [Fact]
    public void After_dispatch_actions_run_once_the_events_queued_before_them_are_dispatched()
    {
        using LogCapture log = new();
        m_Events.Subscribe(PingEventArgs.EventId, (_, e) =>
        {
            int value = ((PingEventArgs)e).Value;
            m_Seen.Add("event" + value);
            if (value == 1)
            {
                m_Events.RunAfterDispatch(() => m_Seen.Add("posted by a handler"));
                m_Events.Fire(this, PingEventArgs.Create(3));
            }
        });
        m_Events.Fire(this, PingEventArgs.Create(1));
        // This action throws ahead of the next one, which must still run in the same update.
        m_Events.RunAfterDispatch(() => throw new InvalidOperationException("action failure"));
        m_Events.RunAfterDispatch(() =>
        {
            m_Seen.Add("after");
            // An action posted while actions are running waits for the next update, so an action
            // that reposts itself cannot keep one update going forever.
            m_Events.RunAfterDispatch(() => m_Seen.Add("posted by an action"));
        });
        m_Events.Fire(this, PingEventArgs.Create(2));

        Frame();
        // "after" was posted before event 2 was fired, yet follows it: actions run once the whole
        // batch of events is done. Event 3 and the two actions posted during this update are left
        // for the next one.
        Assert.Equal(["event1", "event2", "after"], m_Seen);
        Assert.True(log.Has(FrameworkLogLevel.Error, "action failure"));
        Frame();
        // The second update keeps the same order: event 3 first, then the two actions in the order
        // they were posted.
        Assert.Equal(["event1", "event2", "after", "event3", "posted by a handler", "posted by an action"], m_Seen);
        Assert.Throws<FrameworkException>(() => m_Events.RunAfterDispatch(null!));
    }

    [Fact]
    public void FireNow_delivers_at_once_and_releases()
    {
        m_Events.Subscribe(PingEventArgs.EventId, (_, e) => m_Seen.Add("now" + ((PingEventArgs)e).Value));
        PingEventArgs e = PingEventArgs.Create(5);
        int clears = e.ClearCount;
        m_Events.FireNow(this, e);
        // No Frame call comes before this, so the handler ran inside FireNow itself.
        Assert.Equal(["now5"], m_Seen);
        Assert.Equal(clears + 1, e.ClearCount);
    }

    [Fact]
    public void Bad_calls_are_refused_with_the_framework_exception()
    {
        EventHandler<GameEventArgs> handler = (_, _) => { };
        m_Events.Subscribe(PingEventArgs.EventId, handler);
        Assert.Throws<FrameworkException>(() => m_Events.Subscribe(PingEventArgs.EventId, handler));
        Assert.Throws<FrameworkException>(() => m_Events.Subscribe(PingEventArgs.EventId, null!));
        // The handler is subscribed under the other id only, so removing it here must fail, and
        // the message has to name the event type to be of use.
        FrameworkException e = Assert.Throws<FrameworkException>(() => m_Events.Unsubscribe(PongEventArgs.EventId, handler));
        Assert.Contains(typeof(PongEventArgs).FullName!, e.Message);
        Assert.Throws<FrameworkException>(() => m_Events.Fire(this, null!));
        Assert.Throws<FrameworkException>(() => m_Events.FireNow(this, null!));
    }

    [Fact]
    public void Events_fired_from_other_threads_are_all_dispatched_on_the_loop()
    {
        // A plain increment is enough only because handlers run one after another inside Frame;
        // handlers run on the firing threads could lose counts.
        int count = 0;
        m_Events.Subscribe(PingEventArgs.EventId, (_, _) => count++);
        // Parallel.For returns after its last iteration, so all 1000 events are queued before the
        // update. The null sender is accepted, unlike a null argument.
        Parallel.For(0, 1000, i => m_Events.Fire(null, PingEventArgs.Create(i)));
        Frame();
        Assert.Equal(1000, count);
    }

    [Fact]
    public void Shutdown_releases_queued_events_and_forgets_handlers()
    {
        m_Events.Subscribe(PingEventArgs.EventId, (_, _) => m_Seen.Add("never"));
        PingEventArgs e = PingEventArgs.Create(1);
        int clears = e.ClearCount;
        m_Events.Fire(this, e);
        // Takes the place of Frame: the queued argument is released without reaching the handler.
        FrameworkEntry.Shutdown();
        Assert.Equal(clears + 1, e.ClearCount);
        Assert.Empty(m_Seen);
    }

    [Fact]
    public void A_handler_sees_the_events_still_waiting_and_a_shutdown_inside_it_releases_them_undispatched()
    {
        List<int> waiting = [];
        m_Events.Subscribe(PingEventArgs.EventId, (_, e) =>
        {
            // The event being handled is no longer counted. With three queued, the handler of 1
            // sees 2 waiting and the handler of 2 sees 1; event 3 is released by the shutdown and
            // adds no entry.
            waiting.Add(m_Events.EventCount);
            if (((PingEventArgs)e).Value == 2)
            {
                FrameworkEntry.Shutdown();
            }
        });
        PingEventArgs last = PingEventArgs.Create(3);
        int clears = last.ClearCount;
        m_Events.Fire(this, PingEventArgs.Create(1));
        m_Events.Fire(this, PingEventArgs.Create(2));
        m_Events.Fire(this, last);
        Frame();
        Assert.Equal([2, 1], waiting);
        Assert.Equal(clears + 1, last.ClearCount);
        Assert.Throws<FrameworkException>(() => ReferencePool.Release(last));
    }

    [Fact]
    public void A_warm_queued_fire_and_dispatch_allocates_nothing()
    {
        int sum = 0;
        m_Events.Subscribe(PingEventArgs.EventId, (_, e) => sum += ((PingEventArgs)e).Value);
        // Warm-up rounds let one-time allocations, such as first pool objects and queue storage,
        // happen before measuring starts.
        for (int i = 0; i < 4; i++)
        {
            m_Events.Fire(this, PingEventArgs.Create(1));
            Frame();
        }
        // The counter covers the current thread only, so firing and dispatch must both stay on
        // this thread for the check to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            m_Events.Fire(this, PingEventArgs.Create(1));
            Frame();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Four warm-up events and 1000 measured ones, each worth 1, show that the handler really
        // ran every time.
        Assert.Equal(1004, sum);
    }
}
