/*
 * Collects splash start and end events as the event component dispatches them, from construction
 * until Dispose, so a test can check their order and frames.
 */
using Client.Shell;
using Engine;
using Framework.Event;

namespace Client.Tests.Shell;

/// <summary>Records the splash events the event pool dispatches, with the frame of each.</summary>
internal sealed class SplashEvents : IDisposable
{
    private readonly EventComponent m_Events;
    /// <summary>
    /// Unsubscribe has to be given the same delegates that were subscribed, so both are kept in
    /// fields.
    /// </summary>
    private readonly EventHandler<GameEventArgs> m_OnStart;
    private readonly EventHandler<GameEventArgs> m_OnEnd;

    public SplashEvents(EventComponent events)
    {
        m_Events = events;
        m_OnStart = (_, _) => Seen.Add(("start", Time.FrameNumber));
        m_OnEnd = (_, _) => Seen.Add(("end", Time.FrameNumber));
        events.Subscribe(SplashStartEventArgs.EventId, m_OnStart);
        events.Subscribe(SplashEndEventArgs.EventId, m_OnEnd);
    }

    public List<(string Name, int Frame)> Seen { get; } = [];

    /// <summary>The event names in dispatch order.</summary>
    public string[] Names => Seen.Select(e => e.Name).ToArray();

    public void Dispose()
    {
        // The scene may be torn down before this recorder, and then there is nothing left to
        // unsubscribe from.
        if (EngineObject.IsAlive(m_Events))
        {
            m_Events.Unsubscribe(SplashStartEventArgs.EventId, m_OnStart);
            m_Events.Unsubscribe(SplashEndEventArgs.EventId, m_OnEnd);
        }
    }
}
