using System.Collections.Concurrent;

namespace Framework;

/// <summary>
/// The task bookkeeping of a module that runs tasks through agents (downloads, web requests): serial ids, a waiting
/// queue in priority order, the working tasks, and completions posted from any thread and taken on the loop in the
/// module's update. The module keeps its agents and decides when a task starts; a task is working from
/// <see cref="StartWork"/> until its completion is taken.
/// </summary>
/// <typeparam name="TTask">The module's task.</typeparam>
public sealed class ModuleTaskQueue<TTask>
    where TTask : ModuleTask, new()
{
    private static int s_LastSerialId;

    private readonly List<TTask> m_Waiting = [];
    private readonly List<TTask> m_Working = [];
    private readonly Stack<TTask> m_Pool = new();
    private readonly ConcurrentQueue<TTask> m_Completed = new();

    /// <summary>Queued tasks, highest priority first.</summary>
    public IReadOnlyList<TTask> Waiting => m_Waiting;

    /// <summary>Started tasks whose completion has not been taken yet, in start order.</summary>
    public IReadOnlyList<TTask> Working => m_Working;

    /// <summary>Working tasks that have not posted their completion yet.</summary>
    public int RunningCount => Math.Max(0, m_Working.Count - m_Completed.Count);

    /// <summary>A reset task (from the pool or new) with the next serial id; queue it with <see cref="Enqueue"/>.</summary>
    public TTask Create(int priority)
    {
        TTask task = m_Pool.Count > 0 ? m_Pool.Pop() : new TTask();
        task.SerialId = Interlocked.Increment(ref s_LastSerialId);
        task.Priority = priority;
        return task;
    }

    /// <summary>Queues <paramref name="task"/> after every waiting task of its priority or higher.</summary>
    public void Enqueue(TTask task)
    {
        int low = 0;
        int high = m_Waiting.Count;
        while (low < high)
        {
            int mid = (low + high) >>> 1;
            if (m_Waiting[mid].Priority >= task.Priority)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }
        m_Waiting.Insert(low, task);
    }

    /// <summary>Moves the waiting task at <paramref name="waitingIndex"/> to the working tasks and returns it.</summary>
    public TTask StartWork(int waitingIndex)
    {
        TTask task = m_Waiting[waitingIndex];
        m_Waiting.RemoveAt(waitingIndex);
        m_Working.Add(task);
        return task;
    }

    /// <summary>Reports that the work of <paramref name="task"/> ended. Safe from any thread; taken in the module's update.</summary>
    public void PostCompletion(TTask task) => m_Completed.Enqueue(task);

    /// <summary>Completions posted and not taken yet. An update takes this many, so one posted meanwhile waits for the next.</summary>
    public int CompletedCount => m_Completed.Count;

    /// <summary>
    /// Takes the next posted completion, on the loop: the task is no longer working. The module reports it (unless
    /// <see cref="ModuleTask.Removed"/>) and then gives it to <see cref="Recycle"/>.
    /// </summary>
    public bool TryTakeCompletion([System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out TTask task)
    {
        if (!m_Completed.TryDequeue(out task))
        {
            return false;
        }
        m_Working.Remove(task);
        return true;
    }

    /// <summary>The waiting or working task with <paramref name="serialId"/> that was not removed, or null.</summary>
    public TTask? Find(int serialId, out bool working)
    {
        for (int i = 0; i < m_Working.Count; i++)
        {
            TTask task = m_Working[i];
            if (task.SerialId == serialId && !task.Removed)
            {
                working = true;
                return task;
            }
        }
        working = false;
        for (int i = 0; i < m_Waiting.Count; i++)
        {
            if (m_Waiting[i].SerialId == serialId)
            {
                return m_Waiting[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Removes the task with <paramref name="serialId"/>: a waiting one leaves the queue at once; a working one is
    /// marked removed and asked to stop. False when no such task waits or works.
    /// </summary>
    public bool Remove(int serialId)
    {
        for (int i = 0; i < m_Waiting.Count; i++)
        {
            if (m_Waiting[i].SerialId == serialId)
            {
                TTask task = m_Waiting[i];
                m_Waiting.RemoveAt(i);
                Recycle(task);
                return true;
            }
        }
        for (int i = 0; i < m_Working.Count; i++)
        {
            TTask task = m_Working[i];
            if (task.SerialId == serialId && !task.Removed)
            {
                task.Removed = true;
                task.Stop();
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes every waiting and working task as <see cref="Remove"/> does; returns how many there were.</summary>
    public int RemoveAll()
    {
        int count = m_Waiting.Count;
        foreach (TTask task in m_Waiting)
        {
            Recycle(task);
        }
        m_Waiting.Clear();
        for (int i = 0; i < m_Working.Count; i++)
        {
            TTask task = m_Working[i];
            if (!task.Removed)
            {
                task.Removed = true;
                task.Stop();
                count++;
            }
        }
        return count;
    }

    /// <summary>Resets <paramref name="task"/>, which is neither waiting nor working, and keeps it for reuse.</summary>
    public void Recycle(TTask task)
    {
        task.Clear();
        task.SerialId = 0;
        task.Priority = 0;
        task.Removed = false;
        m_Pool.Push(task);
    }
}
