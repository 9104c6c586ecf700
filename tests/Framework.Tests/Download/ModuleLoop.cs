using System.Diagnostics;
using Engine;

namespace Framework.Tests.Download;

/// <summary>
/// Stands in for the host on the test thread: drains the main-loop queue and updates the framework's modules, bounded
/// by a real-time limit. Shuts the modules down and resets the loop on dispose.
/// </summary>
internal sealed class ModuleLoop : IDisposable
{
    private readonly SynchronizationContext? m_Previous = SynchronizationContext.Current;

    public ModuleLoop()
    {
        MainLoop.Reset();
        MainLoop.Claim();
        LoopThreadId = Environment.CurrentManagedThreadId;
    }

    public int LoopThreadId { get; }

    /// <summary>True while the modules' update runs: events raised then reached the loop through the module.</summary>
    public bool InUpdate { get; private set; }

    /// <summary>Runs frames until <paramref name="done"/> holds, failing after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> done, string because, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Frame();
            if (done())
            {
                return;
            }
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"'{because}' did not happen within {seconds} s.");
            }
            MainLoop.WaitForWork(TimeSpan.FromMilliseconds(20));
        }
    }

    /// <summary>One frame: queued continuations, then the modules.</summary>
    public void Frame()
    {
        MainLoop.Drain(e => throw new InvalidOperationException("A main-loop action failed.", e));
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
        var clock = Stopwatch.StartNew();
        while (MainLoop.PendingWork > 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            MainLoop.WaitForWork(TimeSpan.FromMilliseconds(20));
            MainLoop.Drain();
        }
        MainLoop.Reset();
        SynchronizationContext.SetSynchronizationContext(m_Previous);
    }
}
