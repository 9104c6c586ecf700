using System.Diagnostics;

namespace Engine.Tests.Http;

/// <summary>
/// Drives the main-loop queue on the test thread, bounded by a real-time limit, the way a host does between frames.
/// </summary>
internal sealed class LoopPump : IDisposable
{
    private readonly SynchronizationContext? m_Previous = SynchronizationContext.Current;

    public LoopPump()
    {
        MainLoop.Reset();
        MainLoop.Claim();
        LoopThreadId = Environment.CurrentManagedThreadId;
    }

    public int LoopThreadId { get; }

    /// <summary>Drains the queue until <paramref name="done"/> holds, failing after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> done, string because, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            MainLoop.Drain(e => throw new InvalidOperationException("A main-loop action failed.", e));
            if (done())
            {
                return;
            }
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"'{because}' did not happen within {seconds} s.");
            }
            MainLoop.WaitForWork(TimeSpan.FromMilliseconds(50));
        }
    }

    public T Await<T>(Task<T> task, double seconds = 15)
    {
        Until(() => task.IsCompleted, "task completed", seconds);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        MainLoop.Reset();
        SynchronizationContext.SetSynchronizationContext(m_Previous);
    }
}
