/*
 * Post queues a callback for the next drain and returns, while Send runs it at once on the loop
 * thread and otherwise blocks its caller until a drain has run it.
 */
namespace Engine;

/// <summary>Routes awaited continuations back onto the frame loop through <see cref="MainLoop"/>.</summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    public static MainLoopSynchronizationContext Instance { get; } = new();

    private MainLoopSynchronizationContext()
    {
    }

    public override void Post(SendOrPostCallback d, object? state) => MainLoop.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queuing here would deadlock, since the loop thread would wait for a drain it has to run
        // itself.
        if (MainLoop.IsCurrentThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        MainLoop.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                // Kept for the sender, so the drain's error handler never sees it.
                error = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (error is not null)
        {
            throw new InvalidOperationException("A callback sent to the main loop failed.", error);
        }
    }

    /// <summary>
    /// MainLoop.Release compares the current context with Instance by reference, so a copy must be
    /// the same object.
    /// </summary>
    public override SynchronizationContext CreateCopy() => this;
}
