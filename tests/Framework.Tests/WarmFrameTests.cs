/*
 * Checks that a running frame loop allocates no managed memory on the test thread while a
 * procedure sends events and stores data. The procedure subscribes a static handler on enter, then
 * in each update fires one event and writes one value to its state machine, and unsubscribes on
 * leave. The test attaches the components, names the procedure as the entrance, warms the loop up
 * and only then compares allocation counters. A static counter joins the two classes, so it has to
 * be reset just before the measured frames.
 */
using Engine;
using Framework;
using Framework.Event;
using Framework.Fsm;
using Framework.Procedure;
using Framework.Tests.Event;
using Xunit;

namespace Framework.Tests;

public sealed class BusyProcedure : ProcedureBase
{
    public static int Handled { get; set; }

    /// <summary>
    /// Kept in a static field so that subscribing and unsubscribing pass the same delegate
    /// instance.
    /// </summary>
    private static readonly EventHandler<GameEventArgs> s_Handler = (_, e) => Handled += ((PingEventArgs)e).Value;

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        FrameworkComponents.Get<EventComponent>()!.Subscribe(PingEventArgs.EventId, s_Handler);
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        FrameworkComponents.Get<EventComponent>()!.Fire(this, PingEventArgs.Create(1));
        procedureOwner.SetData("Frame", (VarInt32)Time.FrameNumber);
    }

    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        FrameworkComponents.Get<EventComponent>()?.Unsubscribe(PingEventArgs.EventId, s_Handler);
        base.OnLeave(procedureOwner, isShutdown);
    }
}

public sealed class WarmFrameTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public WarmFrameTests()
    {
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.CreateForTests();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
    }

    [Fact]
    public void A_warm_frame_with_events_and_procedure_data_allocates_nothing_in_the_framework()
    {
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        framework.AttachComponent<EventComponent>();
        framework.AttachComponent<FsmComponent>();
        ProcedureComponent procedures = framework.AttachComponent<ProcedureComponent>();
        procedures.AvailableProcedureTypeNames = [typeof(BusyProcedure).FullName!];
        procedures.EntranceProcedureTypeName = typeof(BusyProcedure).FullName!;
        m_Host.World.ActiveScene.AddRoot(framework);
        // First-use costs such as start-up, jitting and pool filling fall into these ten frames,
        // before the counter is read.
        m_Host.RunFrames(10);
        BusyProcedure.Handled = 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        m_Host.RunFrames(100);
        // The counter covers the current thread only, and equality means not one byte. The next
        // check shows the frames did real work: 100 frames with one event of value 1 each give
        // 100.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(100, BusyProcedure.Handled);
    }
}
