using Client.Shell;
using Engine;
using Framework;
using Framework.Procedure;

namespace Client.Launch;

/// <summary>
/// Until the game logic's entry point is first called, starts the frame after one that changed the launch procedure
/// or its loading status, ran posted results (a read, a load, a check come back) or queued module callbacks for the
/// next update (a load finishing, its answer), without waiting for the frame pace: the next step of the launch, due in
/// the very next frame, is what the launch waits for. The same goes for the first frame, which starts the launch. The
/// frames and their order stay as they are; only the idle time between them goes. Every other frame keeps the pace,
/// so a long splash does not spin the loop.
/// </summary>
internal sealed class LaunchPace : IFrameSystem
{
    private readonly EngineHost m_Host;
    private ProcedureBase? m_Last;
    private bool m_FirstFrameSeen;
    private long m_LastRunCount = MainLoop.RunCount;
    private long m_LastDeferredCount = FrameworkEntry.DeferredCallbackCount;
    private ProcedureLoadHotUpdate.Status m_LastStatus;
    private bool m_Done;

    private LaunchPace(EngineHost host)
    {
        m_Host = host;
    }

    public FramePhase Phase => FramePhase.Render;

    /// <summary>After the frame's updates and main-loop work, where procedures change.</summary>
    public int Order => int.MaxValue;

    /// <summary>Joins <paramref name="host"/> and leaves it at the end of the frame that first calls the entry point.</summary>
    public static void Start(EngineHost host, HotUpdateComponent hotUpdate)
    {
        var pace = new LaunchPace(host);
        hotUpdate.FirstEntryCall += pace.Stop;
        host.AddSystem(pace);
    }

    public void RunFrame(EngineHost host)
    {
        if (m_Done)
        {
            return;
        }
        // Null until the framework's components are bound at the end of the first frame.
        ProcedureBase? current = GF.Procedure?.CurrentProcedure;
        long runCount = MainLoop.RunCount;
        long deferredCount = FrameworkEntry.DeferredCallbackCount;
        // The module loading moves on by its status, which its next update reads.
        ProcedureLoadHotUpdate.Status status = (current as ProcedureLoadHotUpdate)?.CurrentStatus ?? m_LastStatus;
        // The first frame starts the launch (its components bind and its first procedure starts at the frame's end).
        bool changed = !m_FirstFrameSeen || (current is not null && !ReferenceEquals(current, m_Last)) || status != m_LastStatus;
        m_FirstFrameSeen = true;
        if (changed || runCount != m_LastRunCount || deferredCount != m_LastDeferredCount)
        {
            MainLoop.Wake();
        }
        m_Last = current ?? m_Last;
        m_LastRunCount = runCount;
        m_LastDeferredCount = deferredCount;
        m_LastStatus = status;
    }

    private void Stop()
    {
        if (m_Done)
        {
            return;
        }
        m_Done = true;
        m_Host.AtEndOfFrame(() => m_Host.RemoveSystem(this));
    }
}
