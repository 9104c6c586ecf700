namespace Framework;

/// <summary>
/// Actions a module runs later, at a step of its update, in the order they were added. <see cref="Run"/> runs a
/// count taken before (so one added meanwhile, even by a running action, waits for the next run); a failing action is
/// logged and the others still run. Frame loop only; a warm run allocates nothing.
/// </summary>
internal sealed class DeferredActions
{
    private static long s_AddedCount;
    private readonly List<Action> m_Waiting = [];
    private readonly List<Action> m_Running = [];

    /// <summary>Actions waiting to run.</summary>
    public int Count => m_Waiting.Count;

    /// <summary>Actions added to any instance so far.</summary>
    public static long AddedCount => s_AddedCount;

    public void Add(Action action)
    {
        m_Waiting.Add(action);
        s_AddedCount++;
    }

    /// <summary>Runs the first <paramref name="count"/> waiting actions; an error is logged with <paramref name="failureFormat"/> ({0}: the error).</summary>
    public void Run(int count, string failureFormat)
    {
        // A clear since the count was taken (a shutdown from a handler) leaves fewer.
        count = Math.Min(count, m_Waiting.Count);
        if (count <= 0)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            m_Running.Add(m_Waiting[i]);
        }
        m_Waiting.RemoveRange(0, count);
        try
        {
            foreach (Action action in m_Running)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Error(failureFormat, e);
                }
            }
        }
        finally
        {
            m_Running.Clear();
        }
    }

    /// <summary>Drops every waiting action.</summary>
    public void Clear()
    {
        m_Waiting.Clear();
    }
}
