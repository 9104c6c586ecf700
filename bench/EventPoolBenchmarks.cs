using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Event;

namespace Bench;

/// <summary>A pooled event fired through the queue and dispatched by the event pool's update, and fired at once.</summary>
[MemoryDiagnoser]
public class EventPoolBenchmarks
{
    private IEventManager m_Events = null!;
    private int m_Sum;

    [Params(1, 8)]
    public int Handlers { get; set; }

    public sealed class TickEventArgs : GameEventArgs<TickEventArgs>
    {
        public int Value { get; private set; }

        public static TickEventArgs Create(int value)
        {
            TickEventArgs e = ReferencePool.Acquire<TickEventArgs>();
            e.Value = value;
            return e;
        }

        public override void Clear() => Value = 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        FrameworkEntry.Shutdown();
        m_Events = FrameworkEntry.GetModule<IEventManager>();
        for (int i = 0; i < Handlers; i++)
        {
            // Each handler captures its own weight, so each is a distinct delegate (equal delegates are one handler).
            int weight = i + 1;
            m_Events.Subscribe(TickEventArgs.EventId, (_, e) => m_Sum += weight * ((TickEventArgs)e).Value);
        }
        ReferencePool.Add<TickEventArgs>(4);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameworkEntry.Shutdown();

    [Benchmark(Baseline = true)]
    public int FireAndDispatch()
    {
        m_Events.Fire(this, TickEventArgs.Create(1));
        FrameworkEntry.Update(1f / 60, 1f / 60);
        return m_Sum;
    }

    [Benchmark]
    public int FireNow()
    {
        m_Events.FireNow(this, TickEventArgs.Create(1));
        return m_Sum;
    }
}
