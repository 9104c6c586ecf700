using Framework;

namespace Client.Extensions;

/// <summary>
/// Ties one framework request to the code that awaits its outcome. A wrapper takes a holder from the reference pool
/// with <see cref="Create(object?)"/>, hands the holder itself to the framework as the request's user data, returns
/// <see cref="Task"/> to its caller and completes it once from the framework's success or failure event, which finds
/// the holder again as the event's user data. The caller's own value stays in <see cref="UserData"/>.
/// </summary>
/// <remarks>
/// The system never gives a holder back to the pool. Giving one back (<see cref="ReferencePool.Release"/>) clears it,
/// so a late event for it no longer touches the caller's task; but the pool may hand the same instance to a new
/// request, whose task a late event of the old request would then complete. Release a holder only once its request's
/// event has arrived. Main loop only; the holder has no lock.
/// </remarks>
/// <typeparam name="T">The result type; every result is an object.</typeparam>
public sealed class TaskResult<T> : IReference
    where T : class
{
    private TaskCompletionSource<T>? m_Source;

    /// <summary>Creates an empty holder; the reference pool uses this constructor.</summary>
    public TaskResult()
    {
    }

    /// <summary>The caller's own user data, kept for the caller and for whoever receives the holder.</summary>
    public object? UserData { get; private set; }

    /// <summary>The task the caller awaits.</summary>
    /// <exception cref="InvalidOperationException">The holder has no completion source (it was cleared, or created without one).</exception>
    public Task<T> Task => m_Source?.Task ?? throw new InvalidOperationException("TaskResult has no completion source: it was cleared or created without one.");

    /// <summary>Takes a holder from the reference pool with <paramref name="userData"/> and a new completion source.</summary>
    public static TaskResult<T> Create(object? userData)
    {
        TaskResult<T> result = ReferencePool.Acquire<TaskResult<T>>();
        result.UserData = userData;
        result.m_Source = new TaskCompletionSource<T>();
        return result;
    }

    /// <summary>
    /// Takes a holder from the reference pool with <paramref name="userData"/> and the caller's own completion source,
    /// whatever it is: it may be null, and several holders may share one.
    /// </summary>
    public static TaskResult<T> Create(object? userData, TaskCompletionSource<T>? source)
    {
        TaskResult<T> result = ReferencePool.Acquire<TaskResult<T>>();
        result.UserData = userData;
        result.m_Source = source;
        return result;
    }

    /// <summary>Completes the task with <paramref name="result"/>; nothing without a source.</summary>
    /// <exception cref="InvalidOperationException">The task is already complete.</exception>
    public void SetResult(T result) => m_Source?.SetResult(result);

    /// <summary>Completes the task unless it is complete already; false then, and false without a source.</summary>
    public bool TrySetResult(T result) => m_Source?.TrySetResult(result) ?? false;

    /// <summary>Faults the task with <paramref name="exception"/>; nothing without a source.</summary>
    /// <exception cref="InvalidOperationException">The task is already complete.</exception>
    public void SetException(Exception exception) => m_Source?.SetException(exception);

    /// <summary>Faults the task with <paramref name="exception"/> unless it is complete already; false then, and false without a source.</summary>
    public bool TrySetException(Exception exception) => m_Source?.TrySetException(exception) ?? false;

    /// <summary>Cancels the task unless it is complete already; false then, and false without a source.</summary>
    public bool TrySetCanceled() => m_Source?.TrySetCanceled() ?? false;

    /// <summary>Forgets the user data and the source; the reference pool calls it when the holder is given back.</summary>
    public void Clear()
    {
        UserData = null;
        m_Source = null;
    }
}
