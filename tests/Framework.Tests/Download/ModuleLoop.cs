using Engine;

namespace Framework.Tests.Download;

/// <summary>
/// A headless host whose update phase runs the framework's modules, for tests of modules without components. Waits go
/// through the host's <see cref="EngineHost.RunUntil"/>. Shuts the modules down and disposes the host on dispose.
/// </summary>
internal sealed class ModuleLoop : IFrameSystem, IDisposable
{
    private readonly HeadlessHost m_Host;

    public ModuleLoop()
    {
        m_Host = HeadlessHost.CreateForTests();
        m_Host.AddSystem(this);
        LoopThreadId = Environment.CurrentManagedThreadId;
    }

    public int LoopThreadId { get; }

    /// <summary>True while the modules' update runs: events raised then reached the loop through the module.</summary>
    public bool InUpdate { get; private set; }

    FramePhase IFrameSystem.Phase => FramePhase.Update;

    int IFrameSystem.Order => 0;

    /// <summary>Runs frames until <paramref name="done"/> holds, failing after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> done, string because, double seconds = 20) =>
        m_Host.RunUntil(done, maxFrames: int.MaxValue, timeout: TimeSpan.FromSeconds(seconds), because: because);

    /// <summary>One frame of the host: the modules, then queued continuations.</summary>
    public void Frame() => m_Host.RunFrame();

    void IFrameSystem.RunFrame(EngineHost host)
    {
        InUpdate = true;
        try
        {
            FrameworkEntry.Update(1f / 60f, 1f / 60f);
        }
        finally
        {
            InUpdate = false;
        }
    }

    public void Dispose()
    {
        FrameworkEntry.Shutdown();
        // Let transfers that were stopped by the shutdown unwind before the next test starts.
        try
        {
            Until(() => MainLoop.PendingWork == 0, "stopped transfers unwound", seconds: 10);
        }
        catch (TimeoutException)
        {
            // A transfer still winding down belongs to a finished test; the next host starts the loop afresh.
        }
        m_Host.Dispose();
    }
}
