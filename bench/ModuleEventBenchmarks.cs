/*
 * Measures the cost of passing a module event on to the event pool as the object that was raised,
 * against copying it into a second pooled object first. Setup wires one handler to each private
 * event, both leading through the same forwarder to one subscriber that adds to m_Sum. Each
 * benchmark raises its event and then updates the framework, which dispatches what was handed on.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Framework;
using Framework.Event;
using TickEventArgs = Bench.EventPoolBenchmarks.TickEventArgs;

namespace Bench;

/// <summary>
/// A module event raised, handed on to the event pool by its component and dispatched: forwarded as the same pooled
/// object, against the older shape that copied it into a second pooled object.
/// </summary>
[MemoryDiagnoser]
public class ModuleEventBenchmarks
{
    private HeadlessHost m_Host = null!;
    private EventForwarder m_Forwarder = null!;
    private int m_Sum;

    private event EventHandler<TickEventArgs>? Forwarded;

    private event EventHandler<TickEventArgs>? Copied;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        // Modules sit behind a static entry point, so leftovers from an earlier run are shut down
        // before the host and its event component are built.
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.Create(new EngineHostOptions { Clock = new ManualClock(), TargetFrameRate = 0 });
        EventComponent events = new SceneObject("Event").AttachComponent<EventComponent>();
        m_Forwarder = new EventForwarder(this, "tick events");
        m_Forwarder.Bind();
        events.Subscribe(TickEventArgs.EventId, (_, e) => m_Sum += ((TickEventArgs)e).Value);
        Forwarded += (_, e) => m_Forwarder.Forward(e);
        // Acquires a second TickEventArgs per raise and carries over just Value, where the handler
        // above passes e itself.
        Copied += (_, e) => m_Forwarder.Fire(TickEventArgs.Create(e.Value));
        ReferencePool.Add<TickEventArgs>(4);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
    }

    [Benchmark(Baseline = true)]
    public int RaiseForwardAndDispatch()
    {
        ModuleEvent.Raise(this, Forwarded, TickEventArgs.Create(1), "A tick handler failed for '{0}': {1}", "tick");
        // m_Sum is read after this update because the subscriber runs during dispatch; each
        // invocation adds 1.
        FrameworkEntry.Update(1f / 60, 1f / 60);
        return m_Sum;
    }

    [Benchmark]
    public int RaiseCopyAndDispatch()
    {
        ModuleEvent.Raise(this, Copied, TickEventArgs.Create(1), "A tick handler failed for '{0}': {1}", "tick");
        FrameworkEntry.Update(1f / 60, 1f / 60);
        return m_Sum;
    }
}
