using System.Runtime.ExceptionServices;

namespace Engine.Tasks;

/// <summary>
/// Awaitable steps of the frame loop. Awaited on the loop thread, continuations come back on it through the main
/// loop's synchronization context, inside a frame.
/// </summary>
public static class FrameTask
{
    private static Action<Exception> s_UnobservedFailure = DefaultUnobservedFailure;

    /// <summary>
    /// Called with the error of a task passed to <see cref="Forget(Task)"/> that failed. Process-wide; the default
    /// logs the error and its stack trace through <see cref="EngineLog.Error(string)"/>. Runs on the loop thread.
    /// </summary>
    public static Action<Exception> UnobservedFailure
    {
        get => s_UnobservedFailure;
        set => s_UnobservedFailure = value ?? DefaultUnobservedFailure;
    }

    /// <summary>Completes in the main-loop step of the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) =>
        WithCancellation(RunningHost().NextFrame(), cancellationToken);

    /// <summary>Completes once <paramref name="seconds"/> of scaled game time have passed (never while time is paused).</summary>
    public static Task Delay(float seconds, CancellationToken cancellationToken = default)
    {
        if (!float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A delay is a finite number of seconds.");
        }
        return WithCancellation(RunningHost().Delay(seconds), cancellationToken);
    }

    /// <summary>Completes at the first frame in which <paramref name="condition"/> holds, checked once per frame.</summary>
    public static async Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        while (!condition())
        {
            await NextFrame(cancellationToken);
        }
    }

    /// <summary>
    /// Completes when every task has ended. When some failed, it fails with the error of the first failed task in
    /// array order (not of the first to fail in time); when none failed but some were cancelled, it is cancelled.
    /// </summary>
    public static async Task WhenAll(params Task[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        await WaitAll(tasks);
        Rethrow(tasks);
    }

    /// <summary>Completes with every task's result, in array order; fails like <see cref="WhenAll(Task[])"/>.</summary>
    public static async Task<T[]> WhenAll<T>(params Task<T>[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        await WaitAll(tasks);
        Rethrow(tasks);
        var results = new T[tasks.Length];
        for (int i = 0; i < tasks.Length; i++)
        {
            // Every task has ended well by now: this await does not wait.
            results[i] = await tasks[i];
        }
        return results;
    }

    /// <summary>
    /// Lets a task run on without awaiting it. If it fails, <see cref="UnobservedFailure"/> gets the error (on the
    /// loop thread while a host runs); a cancellation is not a failure.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Observe(task);
            return;
        }
        task.ContinueWith(static t => Observe(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task task)
    {
        if (!task.IsFaulted)
        {
            return;
        }
        Exception error = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerExceptions[0] : task.Exception;
        if (!MainLoop.IsCurrentThread && EngineHost.Current is not null)
        {
            MainLoop.Post(() => Report(error));
        }
        else
        {
            Report(error);
        }
    }

    private static void Report(Exception error)
    {
        try
        {
            s_UnobservedFailure(error);
        }
        catch (Exception e)
        {
            // A failing handler must not hide the original failure.
            EngineLog.Error($"The unobserved-failure handler failed ({e.Message}) on: {error}");
        }
    }

    private static void DefaultUnobservedFailure(Exception error) =>
        EngineLog.Error($"A fire-and-forget task failed: {error.GetType().FullName}: {error.Message}{Environment.NewLine}{error.StackTrace}");

    private static async Task WaitAll(Task[] tasks)
    {
        try
        {
            await Task.WhenAll(tasks);
        }
        catch
        {
            // Failures are reported below in array order.
        }
    }

    private static void Rethrow(Task[] tasks)
    {
        foreach (Task t in tasks)
        {
            if (t.IsFaulted)
            {
                ExceptionDispatchInfo.Throw(t.Exception!.InnerExceptions[0]);
            }
        }
        foreach (Task t in tasks)
        {
            if (t.IsCanceled)
            {
                throw new TaskCanceledException(t);
            }
        }
    }

    private static Task WithCancellation(Task task, CancellationToken cancellationToken) =>
        cancellationToken.CanBeCanceled ? task.WaitAsync(cancellationToken) : task;

    private static EngineHost RunningHost() =>
        EngineHost.Current ?? throw new InvalidOperationException("Frame-loop tasks need a running host.");
}
