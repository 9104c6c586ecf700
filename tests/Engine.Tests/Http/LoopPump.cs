namespace Engine.Tests.Http;

/// <summary>
/// A headless host for tests whose work finishes off the loop: waits go through the host's
/// <see cref="EngineHost.RunUntil"/>, which runs frames (draining the main-loop queue) until the condition holds.
/// </summary>
internal sealed class LoopPump : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public LoopPump()
    {
        LoopThreadId = Environment.CurrentManagedThreadId;
    }

    public int LoopThreadId { get; }

    /// <summary>Runs frames until <paramref name="done"/> holds, failing after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> done, string because, double seconds = 15) =>
        m_Host.RunUntil(done, maxFrames: int.MaxValue, timeout: TimeSpan.FromSeconds(seconds), because: because);

    public T Await<T>(Task<T> task, double seconds = 15)
    {
        Until(() => task.IsCompleted, "task completed", seconds);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose() => m_Host.Dispose();
}
