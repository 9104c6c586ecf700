/*
 * Queues downloads by priority, hands them to a limited set of agents and reports their progress
 * and outcome as events. AddDownload checks its input and queues a task; nothing is transferred
 * until Update finds a free agent for it. An agent that ends puts itself in m_Finished, and the
 * following Update takes it out, raises the events and recycles the task. The queue, the agent
 * list and the task pool have no locks, so public members must be called on the loop; only
 * m_Finished, m_ReceivedTotal and the agents' published lengths cross threads. Removing a running
 * task only marks it and signals its agent, which keeps the task and its path until that finish is
 * handled.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Engine.Http;

namespace Framework.Download;

/// <summary>
/// The download module. Tasks wait in a priority queue; each free agent takes the next one and transfers it off the
/// frame loop into "&lt;path&gt;.download" through two large buffers (one filling while the other is written), resuming
/// a partial file with a range request, then renames it to its path. What the agents report is turned into events
/// during <see cref="Update"/>, on the loop. See <see cref="IDownloadManager"/>.
/// </summary>
public sealed partial class DownloadManager : FrameworkModule, IDownloadManager
{
    /// <summary>Suffix of the file a download writes before it is complete.</summary>
    public const string TemporaryFileSuffix = ".download";

    /// <summary>Agents a new manager has.</summary>
    public const int DefaultAgentCount = 3;

    /// <summary>Seconds without data before a download fails, in a new manager.</summary>
    public const float DefaultTimeout = 30f;

    /// <summary>Bytes gathered per write, in a new manager.</summary>
    public const int DefaultFlushSize = 512 * 1024;

    /// <summary>
    /// Both limits are inclusive and are enforced by FlushSize, here 4096 and 67108864 bytes.
    /// </summary>
    public const int MinFlushSize = 4 * 1024;
    public const int MaxFlushSize = 64 * 1024 * 1024;

    /// <summary>
    /// Static, so ids differ between managers in one process as well. The first id given out is 1.
    /// </summary>
    private static int s_LastSerialId;

    private readonly List<DownloadAgent> m_Agents = [];
    /// <summary>
    /// Kept sorted by descending priority through FindInsertIndex; the front is tried first.
    /// </summary>
    private readonly List<DownloadTask> m_Waiting = [];
    /// <summary>
    /// Cleared tasks ready for reuse. A task may enter only after it has left both the queue and
    /// its agent.
    /// </summary>
    private readonly Stack<DownloadTask> m_TaskPool = new();
    /// <summary>
    /// Filled by agents on worker threads and drained on the loop in Update and Shutdown.
    /// </summary>
    private readonly ConcurrentQueue<DownloadAgent> m_Finished = new();
    private readonly DownloadSpeedMeter m_Speed = new(TimeSpan.FromSeconds(1));
    /// <summary>
    /// The wanted number of agents. m_Agents can be longer for a while after the count is lowered,
    /// because working agents stay until they finish.
    /// </summary>
    private int m_AgentCount;
    private float m_Timeout = DefaultTimeout;
    private int m_FlushSize = DefaultFlushSize;
    /// <summary>
    /// Running total over all transfers, changed and read only through Interlocked because several
    /// agents add to it at once.
    /// </summary>
    private long m_ReceivedTotal;
    private bool m_IsShutDown;

    /// <summary>Creates a manager with <see cref="DefaultAgentCount"/> agents.</summary>
    public DownloadManager()
    {
        AgentCount = DefaultAgentCount;
    }

    /// <summary>
    /// Raised on the loop once the agent has been started, with the length of the partial file
    /// found. A transfer that ends at once still reports later, through m_Finished, so this event
    /// comes first.
    /// </summary>
    public event EventHandler<DownloadTaskStartEventArgs>? DownloadStart;

    /// <summary>
    /// Raised at most once per agent in the progress pass of Update, however many reads happened in
    /// between. The length can also fall, for example to 0 when a server answers a range request
    /// with the whole file.
    /// </summary>
    public event EventHandler<DownloadTaskUpdateEventArgs>? DownloadUpdate;

    /// <summary>
    /// Raised after the verifier has passed and the file has been renamed to its final path.
    /// </summary>
    public event EventHandler<DownloadTaskSuccessEventArgs>? DownloadSuccess;

    public event EventHandler<DownloadTaskFailureEventArgs>? DownloadFailure;

    public int AgentCount
    {
        get => m_AgentCount;
        // Growing adds agents at once. Shrinking from 3 to 1 while two are working removes the
        // free one now and leaves two in the list; Complete drops one of them when it ends.
        set
        {
            if (value < 0)
            {
                throw new FrameworkException($"Download agent count {value} is invalid: it must not be negative.");
            }
            m_AgentCount = value;
            while (m_Agents.Count < value)
            {
                m_Agents.Add(new DownloadAgent(this));
            }
            // Free agents go at once; working ones when their task ends.
            for (int i = m_Agents.Count - 1; i >= 0 && m_Agents.Count > value; i--)
            {
                if (!m_Agents[i].IsWorking)
                {
                    m_Agents.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>
    /// Includes agents whose task was removed but whose transfer has not wound down yet.
    /// </summary>
    public int WorkingAgentCount
    {
        get
        {
            int count = 0;
            foreach (DownloadAgent agent in m_Agents)
            {
                if (agent.IsWorking)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>
    /// Clamped because a lowered count can be below the number still working: 1 wanted and 2
    /// working gives 0, not -1.
    /// </summary>
    public int FreeAgentCount => Math.Max(0, m_AgentCount - WorkingAgentCount);

    public int WaitingTaskCount => m_Waiting.Count;

    /// <summary>
    /// Holds back new starts only. Running transfers continue, their events are still raised, and
    /// AddDownload still queues.
    /// </summary>
    public bool Paused { get; set; }

    public float Timeout
    {
        get => m_Timeout;
        set
        {
            // The finite check is needed for NaN, which would pass the comparison with 0. A value
            // of 0 means no watchdog timer is created. Changes apply to transfers started
            // afterwards.
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new FrameworkException($"Download time-out {value} is invalid: it must be a finite number of seconds, 0 for none.");
            }
            m_Timeout = value;
        }
    }

    /// <summary>
    /// Each agent holds two buffers of this size, so the default of 512 KiB costs 1 MiB per agent
    /// that has run. An agent reallocates them at its next start if the size has changed.
    /// </summary>
    public int FlushSize
    {
        get => m_FlushSize;
        set
        {
            if (value < MinFlushSize || value > MaxFlushSize)
            {
                throw new FrameworkException($"Download flush size {value} is invalid: it must be between {MinFlushSize} and {MaxFlushSize} bytes.");
            }
            m_FlushSize = value;
        }
    }

    /// <summary>
    /// When true, the agent flushes the temporary file through to the disk before it is verified
    /// and renamed. Read when a transfer starts.
    /// </summary>
    public bool FlushToDisk { get; set; } = true;

    /// <summary>
    /// Refreshed by the sample taken in Update, so reading it more often gives nothing newer.
    /// </summary>
    public float CurrentSpeed => m_Speed.BytesPerSecond;

    protected internal override int Priority => ModulePriority.Download;

    public int AddDownload(string downloadPath, string downloadUri) => AddDownload(downloadPath, downloadUri, 0, null, null);

    /// <summary>
    /// An int as third argument binds here as the priority, not to the overload taking user data.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, int priority) => AddDownload(downloadPath, downloadUri, priority, null, null);

    public int AddDownload(string downloadPath, string downloadUri, object? userData) => AddDownload(downloadPath, downloadUri, 0, userData, null);

    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData) =>
        AddDownload(downloadPath, downloadUri, priority, userData, null);

    /// <summary>
    /// The other overloads end here. Every check runs before a task is taken from the pool, so a
    /// rejected call leaves the queue unchanged. The returned id is the handle for removal and
    /// queries.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData, DownloadVerifier? verifier)
    {
        if (m_IsShutDown)
        {
            throw new FrameworkException("The download manager is shut down.");
        }
        if (string.IsNullOrWhiteSpace(downloadPath))
        {
            throw new FrameworkException("Download path is invalid: it is empty.");
        }
        if (string.IsNullOrWhiteSpace(downloadUri))
        {
            throw new FrameworkException("Download uri is invalid: it is empty.");
        }
        if (m_AgentCount <= 0)
        {
            throw new FrameworkException("No download agent: set the agent count before adding downloads.");
        }
        Uri uri;
        try
        {
            uri = HttpTransport.ParseUrl(downloadUri, nameof(downloadUri));
        }
        catch (ArgumentException e)
        {
            throw new FrameworkException($"Download uri '{downloadUri}' is invalid: {e.Message}", e);
        }
        string fullPath;
        try
        {
            // The full path gives IsPathBusy one form to compare and keeps the target fixed if the
            // current directory changes while the task waits.
            fullPath = Path.GetFullPath(downloadPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FrameworkException($"Download path '{downloadPath}' is invalid: {e.Message}", e);
        }
        if (Path.EndsInDirectorySeparator(fullPath) || Directory.Exists(fullPath))
        {
            throw new FrameworkException($"Download path '{downloadPath}' names a folder, not a file.");
        }

        // Pooled tasks were cleared by Recycle, so Removed is already false and the remaining
        // fields are set below.
        DownloadTask task = m_TaskPool.Count > 0 ? m_TaskPool.Pop() : new DownloadTask();
        task.SerialId = Interlocked.Increment(ref s_LastSerialId);
        task.Priority = priority;
        task.DownloadPath = fullPath;
        task.DownloadUri = downloadUri;
        task.Uri = uri;
        task.UserData = userData;
        task.Verifier = verifier;
        m_Waiting.Insert(FindInsertIndex(priority), task);
        return task.SerialId;
    }

    /// <summary>
    /// Returns false for an id that is unknown, already removed or already completed. The partial
    /// file is not deleted, so a later download to the same path can resume it.
    /// </summary>
    public bool RemoveDownload(int serialId)
    {
        for (int i = 0; i < m_Waiting.Count; i++)
        {
            if (m_Waiting[i].SerialId == serialId)
            {
                DownloadTask task = m_Waiting[i];
                m_Waiting.RemoveAt(i);
                Recycle(task);
                return true;
            }
        }
        foreach (DownloadAgent agent in m_Agents)
        {
            DownloadTask? task = agent.Task;
            if (task is not null && !task.Removed && task.SerialId == serialId)
            {
                // The mark makes Complete skip the events, even if the transfer had already
                // succeeded and was only waiting in m_Finished. The task is not recycled here
                // because its agent still refers to it.
                task.Removed = true;
                agent.Stop();
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Returns waiting plus running tasks, leaving out those removed earlier: 5 waiting and 2
    /// running give 7.
    /// </summary>
    public int RemoveAllDownloads()
    {
        int count = m_Waiting.Count;
        foreach (DownloadTask task in m_Waiting)
        {
            Recycle(task);
        }
        m_Waiting.Clear();
        foreach (DownloadAgent agent in m_Agents)
        {
            DownloadTask? task = agent.Task;
            if (task is not null && !task.Removed)
            {
                task.Removed = true;
                agent.Stop();
                count++;
            }
        }
        return count;
    }

    public DownloadTaskInfo? GetDownloadInfo(int serialId)
    {
        foreach (DownloadAgent agent in m_Agents)
        {
            DownloadTask? task = agent.Task;
            if (task is not null && !task.Removed && task.SerialId == serialId)
            {
                return Info(task, DownloadTaskStatus.Running, agent.CurrentLength);
            }
        }
        foreach (DownloadTask task in m_Waiting)
        {
            if (task.SerialId == serialId)
            {
                // A waiting task reports length 0 even if a partial file exists, since the disk is
                // looked at only when it starts.
                return Info(task, DownloadTaskStatus.Waiting, 0);
            }
        }
        return null;
    }

    /// <summary>
    /// Replaces the list's content: running tasks in agent order, then waiting ones in queue order.
    /// </summary>
    public void GetAllDownloadInfos(List<DownloadTaskInfo> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (DownloadAgent agent in m_Agents)
        {
            DownloadTask? task = agent.Task;
            if (task is not null && !task.Removed)
            {
                results.Add(Info(task, DownloadTaskStatus.Running, agent.CurrentLength));
            }
        }
        foreach (DownloadTask task in m_Waiting)
        {
            results.Add(Info(task, DownloadTaskStatus.Waiting, 0));
        }
    }

    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Finishes are handled first, so agents freed here can take waiting tasks at the end of
        // the same call.
        while (m_Finished.TryDequeue(out DownloadAgent? agent))
        {
            Complete(agent);
        }

        // Index loops: handlers may add, remove or re-count while they run.
        for (int i = 0; i < m_Agents.Count; i++)
        {
            DownloadAgent agent = m_Agents[i];
            DownloadTask? task = agent.Task;
            if (task is null || task.Removed)
            {
                continue;
            }
            // Read once, because the agent may advance it at any moment; the event and
            // ReportedLength must carry the same number.
            long length = agent.CurrentLength;
            if (length != agent.ReportedLength)
            {
                agent.ReportedLength = length;
                RaiseUpdate(task, length, agent.TotalLength);
            }
        }

        m_Speed.Sample(Interlocked.Read(ref m_ReceivedTotal), Stopwatch.GetTimestamp());
        StartWaitingTasks();
    }

    protected internal override void Shutdown()
    {
        // Set first: from here on AddDownload throws, no task starts and Complete raises nothing.
        m_IsShutDown = true;
        RemoveAllDownloads();
        // Drops finishes already queued without waiting for transfers still winding down, which
        // end on their own threads.
        while (m_Finished.TryDequeue(out DownloadAgent? agent))
        {
            agent.Task = null;
        }
        DownloadStart = null;
        DownloadUpdate = null;
        DownloadSuccess = null;
        DownloadFailure = null;
        m_Speed.Reset();
    }

    /// <summary>Counts bytes for the speed meter; called by agents off the loop.</summary>
    private void AddReceived(int count) => Interlocked.Add(ref m_ReceivedTotal, count);

    private void StartWaitingTasks()
    {
        if (Paused || m_IsShutDown)
        {
            return;
        }
        // Moves only past tasks whose path is busy. With a.bin, a.bin and b.bin queued and two
        // free agents, the first and third start and the second stays queued.
        int index = 0;
        while (index < m_Waiting.Count)
        {
            DownloadAgent? agent = FindFreeAgent();
            if (agent is null)
            {
                return;
            }
            DownloadTask task = m_Waiting[index];
            if (IsPathBusy(task.DownloadPath))
            {
                // Another task, or a removed one still winding down, writes this file: keep this one queued.
                index++;
                continue;
            }
            // The next task slides into this index, so it is not advanced after a start.
            m_Waiting.RemoveAt(index);
            // Serves the start event and the first ReportedLength; the agent measures the file
            // again before it resumes.
            long existing = ExistingLength(task.DownloadPath + TemporaryFileSuffix);
            agent.Start(task, existing, new RunSettings(m_Timeout, m_FlushSize, FlushToDisk));
            RaiseStart(task, existing);
        }
    }

    /// <summary>
    /// Ends one transfer on the loop. The Raise methods catch what handlers throw, so the task
    /// always reaches Recycle.
    /// </summary>
    private void Complete(DownloadAgent agent)
    {
        DownloadTask? task = agent.Task;
        // Freed before the events, so a handler sees the agent as idle and can no longer remove
        // this task by its id.
        agent.Task = null;
        if (m_Agents.Count > m_AgentCount)
        {
            m_Agents.Remove(agent);
        }
        if (task is null)
        {
            return;
        }
        if (!task.Removed && !m_IsShutDown)
        {
            if (agent.Succeeded)
            {
                // Closes the gap since the last progress pass: if 900 of 1000 bytes were reported,
                // an update with 1000 precedes the success event.
                long length = agent.CurrentLength;
                if (length != agent.ReportedLength)
                {
                    agent.ReportedLength = length;
                    RaiseUpdate(task, length, agent.TotalLength);
                }
                RaiseSuccess(task, length);
            }
            else
            {
                RaiseFailure(task, agent.ErrorMessage ?? "The download failed for an unknown reason.");
            }
        }
        // Comes last because the events above read the task's fields, which Recycle clears.
        Recycle(task);
    }

    private DownloadAgent? FindFreeAgent()
    {
        int working = 0;
        DownloadAgent? free = null;
        foreach (DownloadAgent agent in m_Agents)
        {
            if (agent.IsWorking)
            {
                working++;
            }
            else
            {
                free ??= agent;
            }
        }
        // Compares with the wanted count, since the list may hold more: two working with a count
        // of 1 gives null.
        return working < m_AgentCount ? free : null;
    }

    /// <summary>
    /// Two agents on one path would write the same temporary file. Removed tasks count too, until
    /// their finish is handled. The comparison is case-sensitive.
    /// </summary>
    private bool IsPathBusy(string path)
    {
        foreach (DownloadAgent agent in m_Agents)
        {
            if (agent.Task is not null && string.Equals(agent.Task.DownloadPath, path, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private int FindInsertIndex(int priority)
    {
        // The queue is sorted by priority, highest first; a new task goes after every task of its own priority.
        int low = 0;
        // Binary search for the first lower priority. For 5, 3, 3, 1 and a new 3: mid 2 holds 3,
        // so low becomes 3; mid 3 holds 1, so high becomes 3; the result is 3, just before the 1.
        int high = m_Waiting.Count;
        while (low < high)
        {
            int mid = (low + high) >>> 1;
            if (m_Waiting[mid].Priority >= priority)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }
        return low;
    }

    /// <summary>
    /// Clearing releases the caller's object and verifier. The next AddDownload may reuse the
    /// instance, so callers must not read the task afterwards.
    /// </summary>
    private void Recycle(DownloadTask task)
    {
        task.Clear();
        m_TaskPool.Push(task);
    }

    private static DownloadTaskInfo Info(DownloadTask task, DownloadTaskStatus status, long length) =>
        new(task.SerialId, task.Priority, status, task.DownloadPath, task.DownloadUri, length, task.UserData);

    /// <summary>
    /// Returns 0 for a missing or unreadable file. Agents call it too, from their own threads, and
    /// take 0 to mean a start from the first byte.
    /// </summary>
    private static long ExistingLength(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The argument object goes back to the pool after the call, so handlers must copy what they
    /// want to keep. An exception is logged instead of breaking the frame, but it skips the
    /// subscribers after the one that threw.
    /// </summary>
    private void RaiseStart(DownloadTask task, long length)
    {
        EventHandler<DownloadTaskStartEventArgs>? handler = DownloadStart;
        if (handler is null)
        {
            return;
        }
        DownloadTaskStartEventArgs e = DownloadTaskStartEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, length, task.UserData);
        try
        {
            handler(this, e);
        }
        catch (Exception error)
        {
            Log.Error("A download start handler failed for '{0}': {1}", task.DownloadUri, error);
        }
        ReferencePool.Release(e);
    }

    /// <summary>
    /// totalLength is -1 while the size is unknown, either before the response headers arrive or
    /// when the server gives none.
    /// </summary>
    private void RaiseUpdate(DownloadTask task, long length, long totalLength)
    {
        EventHandler<DownloadTaskUpdateEventArgs>? handler = DownloadUpdate;
        if (handler is null)
        {
            return;
        }
        DownloadTaskUpdateEventArgs e = DownloadTaskUpdateEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, length, totalLength, task.UserData);
        try
        {
            handler(this, e);
        }
        catch (Exception error)
        {
            Log.Error("A download update handler failed for '{0}': {1}", task.DownloadUri, error);
        }
        ReferencePool.Release(e);
    }

    private void RaiseSuccess(DownloadTask task, long length)
    {
        EventHandler<DownloadTaskSuccessEventArgs>? handler = DownloadSuccess;
        if (handler is null)
        {
            return;
        }
        DownloadTaskSuccessEventArgs e = DownloadTaskSuccessEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, length, task.UserData);
        try
        {
            handler(this, e);
        }
        catch (Exception error)
        {
            Log.Error("A download success handler failed for '{0}': {1}", task.DownloadUri, error);
        }
        ReferencePool.Release(e);
    }

    private void RaiseFailure(DownloadTask task, string message)
    {
        EventHandler<DownloadTaskFailureEventArgs>? handler = DownloadFailure;
        if (handler is null)
        {
            // Without a subscriber the failure would go unnoticed, so it is logged instead.
            Log.Warning("Download of '{0}' to '{1}' failed: {2}", task.DownloadUri, task.DownloadPath, message);
            return;
        }
        DownloadTaskFailureEventArgs e = DownloadTaskFailureEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, message, task.UserData);
        try
        {
            handler(this, e);
        }
        catch (Exception error)
        {
            Log.Error("A download failure handler failed for '{0}': {1}", task.DownloadUri, error);
        }
        ReferencePool.Release(e);
    }

    /// <summary>
    /// Settings copied on the loop when a transfer starts, so later property changes do not reach a
    /// transfer already running.
    /// </summary>
    private readonly record struct RunSettings(float Timeout, int FlushSize, bool FlushToDisk);
}
