using R3;

namespace Engine.Reactive;

/// <summary>
/// Time for the reactive library's time-based operators (timers, debounce, delay) read from the host's clock, with
/// timers fired by the host's loop in the update phase on the loop thread. On a manual clock this makes time-based
/// streams step exactly with the frames; on the system clock it is real time.
/// </summary>
public sealed class HostTimeProvider : TimeProvider, IFrameSystem
{
    private readonly object m_Lock = new();
    private readonly List<HostTimer> m_Timers = new();
    private readonly List<HostTimer> m_Due = new();
    private readonly IClock m_Clock;
#pragma warning disable RS0030 // The date that the host's clock counts from: a time provider answers dates, not game time.
    private readonly DateTimeOffset m_StartUtc = DateTimeOffset.UtcNow;
#pragma warning restore RS0030

    public HostTimeProvider(IClock clock)
    {
        m_Clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public FramePhase Phase => FramePhase.Update;

    public int Order => -100;

    /// <summary>Ticks of 100 ns.</summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public int TimerCount
    {
        get
        {
            lock (m_Lock)
            {
                return m_Timers.Count;
            }
        }
    }

    /// <summary>The clock's reading in ticks, rounded so a fixed frame step adds up to exact durations.</summary>
    public override long GetTimestamp() => (long)Math.Round(m_Clock.Now * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => m_StartUtc + TimeSpan.FromTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new HostTimer(this, callback, state);
        lock (m_Lock)
        {
            m_Timers.Add(timer);
        }
        timer.Change(dueTime, period);
        return timer;
    }

    public void RunFrame(EngineHost host)
    {
        long now = GetTimestamp();
        lock (m_Lock)
        {
            if (m_Timers.Count == 0)
            {
                return;
            }
            foreach (HostTimer timer in m_Timers)
            {
                if (timer.Due >= 0 && timer.Due <= now)
                {
                    m_Due.Add(timer);
                    // A periodic timer fires at most once per frame; a one-shot timer is spent.
                    timer.Due = timer.Period > 0 ? Math.Max(timer.Due + timer.Period, now + 1) : -1;
                }
            }
        }
        try
        {
            foreach (HostTimer timer in m_Due)
            {
                try
                {
                    timer.Fire();
                }
                catch (Exception e)
                {
                    ObservableSystem.GetUnhandledExceptionHandler().Invoke(e);
                }
            }
        }
        finally
        {
            m_Due.Clear();
        }
    }

    internal void Schedule(HostTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (m_Lock)
        {
            if (timer.Disposed)
            {
                return;
            }
            timer.Due = dueTime == Timeout.InfiniteTimeSpan ? -1 : GetTimestamp() + Math.Max(0, dueTime.Ticks);
            timer.Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
        }
    }

    internal void Remove(HostTimer timer)
    {
        lock (m_Lock)
        {
            timer.Disposed = true;
            timer.Due = -1;
            m_Timers.Remove(timer);
        }
    }
}
