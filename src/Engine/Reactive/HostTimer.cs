namespace Engine.Reactive;

/// <summary>A timer of <see cref="HostTimeProvider"/>: fired by the host's loop once its due time has passed.</summary>
internal sealed class HostTimer : ITimer
{
    private readonly HostTimeProvider m_Owner;
    private readonly TimerCallback m_Callback;
    private readonly object? m_State;

    public HostTimer(HostTimeProvider owner, TimerCallback callback, object? state)
    {
        m_Owner = owner;
        m_Callback = callback;
        m_State = state;
    }

    /// <summary>Timestamp at which the timer fires next; negative when stopped.</summary>
    public long Due { get; set; } = -1;

    /// <summary>Ticks between firings; 0 for a one-shot timer.</summary>
    public long Period { get; set; }

    public bool Disposed { get; set; }

    public bool Change(TimeSpan dueTime, TimeSpan period)
    {
        if (Disposed)
        {
            return false;
        }
        m_Owner.Schedule(this, dueTime, period);
        return true;
    }

    public void Fire()
    {
        if (!Disposed)
        {
            m_Callback(m_State);
        }
    }

    public void Dispose() => m_Owner.Remove(this);

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
