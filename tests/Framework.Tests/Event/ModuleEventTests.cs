/*
 * Checks who releases a pooled argument when a module raises a C# event and a handler passes that
 * argument on to the event component. ModuleEvent.Raise calls the handlers and then lets go of the
 * argument, while EventForwarder queues the same object for a later update. However many holders
 * there are, the argument must be cleared once, when the last lets go; ClearCount before and after
 * shows this.
 */
using Engine;
using Framework;
using Framework.Event;
using Xunit;

namespace Framework.Tests.Event;

public sealed class ModuleEventTests : IDisposable
{
    /// <summary>
    /// {0} takes the subject given to Raise and {1} the exception, as the logged line in the first
    /// test shows.
    /// </summary>
    private const string FailureFormat = "A ping handler failed for '{0}': {1}";

    private readonly HeadlessHost m_Host;
    private readonly object m_Module = new();

    public ModuleEventTests()
    {
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.CreateForTests();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
    }

    /// <summary>
    /// Plays the part of a module's own event. It is null until a test adds a handler, and Raise
    /// accepts null.
    /// </summary>
    private event EventHandler<PingEventArgs>? Ping;

    [Fact]
    public void A_failing_handler_is_logged_with_the_subject_and_the_argument_is_released_once()
    {
        using LogCapture log = new();
        Ping += (_, _) => throw new InvalidOperationException("boom");
        PingEventArgs e = PingEventArgs.Create(1);
        int clears = e.ClearCount;

        ModuleEvent.Raise(m_Module, Ping, e, FailureFormat, "http://h/a");

        Assert.True(log.Has(FrameworkLogLevel.Error, "A ping handler failed for 'http://h/a': System.InvalidOperationException: boom"));
        Assert.Equal(clears + 1, e.ClearCount);
        Assert.Throws<FrameworkException>(() => ReferencePool.Release(e));
    }

    [Fact]
    public void Without_handlers_the_argument_goes_straight_back()
    {
        PingEventArgs e = PingEventArgs.Create(2);
        int clears = e.ClearCount;
        ModuleEvent.Raise(m_Module, null, e, FailureFormat, "x");
        Assert.Equal(clears + 1, e.ClearCount);
    }

    [Fact]
    public void A_forwarded_argument_reaches_the_event_pool_as_the_same_object_and_is_released_once_after_dispatch()
    {
        EventComponent events = new SceneObject("Event").AttachComponent<EventComponent>();
        var forwarder = new EventForwarder(m_Module, "ping events");
        Ping += (_, e) => forwarder.Forward(e);
        PingEventArgs? dispatched = null;
        int value = 0;
        events.Subscribe(PingEventArgs.EventId, (_, e) =>
        {
            dispatched = (PingEventArgs)e;
            // Read during dispatch because the argument is cleared once dispatch ends.
            value = dispatched.Value;
        });
        PingEventArgs raised = PingEventArgs.Create(7);
        int clears = raised.ClearCount;

        ModuleEvent.Raise(m_Module, Ping, raised, FailureFormat, "x");

        // The module's raise is over, but the pool still holds the argument: it is not cleared yet.
        Assert.Equal(clears, raised.ClearCount);
        Assert.Equal(7, raised.Value);
        Assert.Equal(1, events.EventCount);

        // Dispatches the queued argument and drops the last hold on it.
        FrameworkEntry.Update(1f / 60, 1f / 60);

        Assert.Same(raised, dispatched);
        Assert.Equal(7, value);
        Assert.Equal(clears + 1, raised.ClearCount);
        Assert.Throws<FrameworkException>(() => ReferencePool.Release(raised));
    }

    [Fact]
    public void A_forward_dispatched_at_once_inside_the_raise_still_releases_once()
    {
        EventComponent events = new SceneObject("Event").AttachComponent<EventComponent>();
        int seen = 0;
        events.Subscribe(PingEventArgs.EventId, (_, _) => seen++);
        Ping += (_, e) =>
        {
            // FireNow and Raise each let go of the argument once, so a second hold is needed.
            // Without it, FireNow would return the object to the pool while Raise still had to
            // release it.
            GameEventArgs.Hold(e);
            events.FireNow(m_Module, e);
        };
        PingEventArgs raised = PingEventArgs.Create(3);
        int clears = raised.ClearCount;

        ModuleEvent.Raise(m_Module, Ping, raised, FailureFormat, "x");

        Assert.Equal(1, seen);
        Assert.Equal(clears + 1, raised.ClearCount);
    }

    [Fact]
    public void Forwarding_without_an_event_component_logs_once_and_the_raise_releases_the_argument()
    {
        using LogCapture log = new();
        // No event component is attached in this test, so the forwarder has nowhere to send the
        // argument and takes no lasting hold on it.
        var forwarder = new EventForwarder(m_Module, "ping events");
        Ping += (_, e) => forwarder.Forward(e);
        PingEventArgs first = PingEventArgs.Create(1);
        int clears = first.ClearCount;

        ModuleEvent.Raise(m_Module, Ping, first, FailureFormat, "x");
        Assert.Equal(clears + 1, first.ClearCount);
        ModuleEvent.Raise(m_Module, Ping, PingEventArgs.Create(2), FailureFormat, "x");

        // Two raises but one matching line: the forwarder reports the missing component the first
        // time only, using the name it was constructed with.
        Assert.Single(log.Lines, line => line.Message == "Event component is invalid: ping events are dropped.");
    }
}
