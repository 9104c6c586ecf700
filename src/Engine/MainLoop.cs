using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// The one door from other threads into the frame loop. Off-thread work posts its result here; the host drains the
/// queue once per frame, on the loop thread. Work that will post later is counted, so a host that has nothing to do
/// this frame can wait for it instead of spinning.
/// </summary>
public static class MainLoop
{
    private static readonly ConcurrentQueue<Action> s_Queue = new();
    private static readonly SemaphoreSlim s_Signal = new(0, int.MaxValue);
    private static int s_PendingWork;
    private static Thread? s_Thread;

    /// <summary>The thread that runs the frame loop, once a host has claimed it.</summary>
    public static Thread? Thread => s_Thread;

    /// <summary>True on the frame loop's thread (and before any host has started).</summary>
    public static bool IsCurrentThread => s_Thread is null || s_Thread == System.Threading.Thread.CurrentThread;

    /// <summary>Number of off-thread operations that have promised to post a result.</summary>
    public static int PendingWork => Volatile.Read(ref s_PendingWork);

    /// <summary>Number of actions waiting to run on the loop.</summary>
    public static int QueuedCount => s_Queue.Count;

    /// <summary>Makes the calling thread the loop thread and installs the loop's synchronization context on it.</summary>
    /// <returns>The context the thread had before, for <see cref="Release"/>.</returns>
    public static SynchronizationContext? Claim()
    {
        SynchronizationContext? previous = SynchronizationContext.Current;
        s_Thread = System.Threading.Thread.CurrentThread;
        SynchronizationContext.SetSynchronizationContext(MainLoopSynchronizationContext.Instance);
        return previous;
    }

    /// <summary>Gives the loop thread back: no thread is the loop's, and the calling thread gets its old context again.</summary>
    public static void Release(SynchronizationContext? previous)
    {
        if (s_Thread == System.Threading.Thread.CurrentThread
            && SynchronizationContext.Current == MainLoopSynchronizationContext.Instance)
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        s_Thread = null;
    }

    /// <summary>Forgets queued actions and pending work; used when a host is disposed so the next one starts clean.</summary>
    public static void Reset()
    {
        while (s_Queue.TryDequeue(out _))
        {
        }
        while (s_Signal.CurrentCount > 0 && s_Signal.Wait(0))
        {
        }
        Interlocked.Exchange(ref s_PendingWork, 0);
    }

    /// <summary>Queues an action to run on the loop thread during the next drain. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_Queue.Enqueue(action);
        s_Signal.Release();
    }

    /// <summary>Announces off-thread work that will post its result; pair with <see cref="EndWork"/>.</summary>
    public static void BeginWork() => Interlocked.Increment(ref s_PendingWork);

    /// <summary>Ends work announced by <see cref="BeginWork"/>; wakes a waiting host.</summary>
    public static void EndWork()
    {
        if (Interlocked.Decrement(ref s_PendingWork) < 0)
        {
            Interlocked.Exchange(ref s_PendingWork, 0);
        }
        s_Signal.Release();
    }

    /// <summary>
    /// Wakes a host waiting in <see cref="WaitForWork"/> without queuing an action: for off-thread work that hands its
    /// results over through a queue of its own (a network channel's received packets).
    /// </summary>
    public static void Wake() => s_Signal.Release();

    /// <summary>Posts an action as the end of announced work in one step.</summary>
    public static void PostAndEndWork(Action action)
    {
        s_Queue.Enqueue(action);
        EndWork();
    }

    /// <summary>Blocks the loop thread until something is posted or work ends, for at most <paramref name="timeout"/>.</summary>
    public static bool WaitForWork(TimeSpan timeout)
    {
        if (!s_Queue.IsEmpty)
        {
            return true;
        }
        return s_Signal.Wait(timeout);
    }

    /// <summary>Runs every queued action, including those queued while draining, up to a bound per call.</summary>
    /// <returns>The number of actions run.</returns>
    public static int Drain(Action<Exception>? onError = null)
    {
        AssertLoopThread("The main loop was drained off its thread.");
        int count = 0;
        // Bound the drain so a continuation that keeps re-posting itself cannot stall the frame forever.
        int limit = s_Queue.Count + 1024;
        while (count < limit && s_Queue.TryDequeue(out Action? action))
        {
            count++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                if (onError is null)
                {
                    EngineLog.Error($"Unhandled error in a main-loop continuation: {e}");
                }
                else
                {
                    onError(e);
                }
            }
        }
        return count;
    }

    /// <summary>
    /// Debug builds stop at a call made off the loop thread, with <paramref name="message"/> ("A dialog was opened off
    /// the main loop."); release builds compile the call away. For the entry points that only the loop may call.
    /// </summary>
    [Conditional("DEBUG")]
    public static void AssertLoopThread(string message) => Debug.Assert(IsCurrentThread, message);
}
