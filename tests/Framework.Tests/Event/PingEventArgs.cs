/*
 * Carries a number through the pool and counts its clears, so tests can see when an event was
 * released.
 */
using Framework;
using Framework.Event;

namespace Framework.Tests.Event;

/// <summary>A pooled test event carrying one number.</summary>
public sealed class PingEventArgs : GameEventArgs<PingEventArgs>
{
    public int Value { get; private set; }

    public int ClearCount { get; private set; }

    public static PingEventArgs Create(int value)
    {
        PingEventArgs e = ReferencePool.Acquire<PingEventArgs>();
        e.Value = value;
        return e;
    }

    public override void Clear()
    {
        Value = 0;
        // Not reset like Value, so tests compare it before and after.
        ClearCount++;
    }
}
