namespace Engine;

/// <summary>Routes awaited continuations back onto the frame loop through <see cref="MainLoop"/>.</summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    /// <summary>How long <see cref="Send"/> from another thread waits for the loop to run its callback.</summary>
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(30);

    public static MainLoopSynchronizationContext Instance { get; } = new();

    private MainLoopSynchronizationContext()
    {
    }

    public override void Post(SendOrPostCallback d, object? state) => MainLoop.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainLoop.IsCurrentThread)
        {
            d(state);
            return;
        }
        var done = new ManualResetEventSlim();
        Exception? error = null;
        MainLoop.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(SendTimeout))
        {
            // The loop may still run the callback later and set the event, so it is left to the collector.
            throw new TimeoutException($"The main loop did not run a callback sent to it within {SendTimeout.TotalSeconds:0} s.");
        }
        done.Dispose();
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
