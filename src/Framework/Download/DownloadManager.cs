/*
 * Queues download requests and drives the agents that carry them out, from one Update call per
 * frame. AddDownload checks a request and queues it; Update then handles finished tasks, reports
 * progress, samples the speed and starts waiting tasks, in that order. A task and its agent point
 * at each other from StartWaitingTasks until Complete parts them. The queue, agent list and
 * settings have no locks and belong to the loop, while the received byte total is shared with the
 * agents' threads through Interlocked. Once Shutdown has run, the manager accepts and starts
 * nothing more.
 */
using System.Diagnostics;
using Engine;
using Engine.Http;
using Framework.Event;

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
    /// Both limits are themselves accepted by FlushSize: 4,096 and 67,108,864 bytes.
    /// </summary>
    public const int MinFlushSize = 4 * 1024;
    public const int MaxFlushSize = 64 * 1024 * 1024;

    /// <summary>
    /// Can hold more agents than m_AgentCount for a while, when the count was lowered while they
    /// were working.
    /// </summary>
    private readonly List<DownloadAgent> m_Agents = [];
    private readonly ModuleTaskQueue<DownloadTask> m_Tasks = new();
    private readonly DownloadSpeedMeter m_Speed = new(TimeSpan.FromSeconds(1));
    private int m_AgentCount;
    private float m_Timeout = DefaultTimeout;
    private int m_FlushSize = DefaultFlushSize;
    /// <summary>
    /// Grows for the manager's whole life. The speed meter uses differences between samples, so the
    /// total needs no reset.
    /// </summary>
    private long m_ReceivedTotal;
    private bool m_IsShutDown;

    /// <summary>Creates a manager with <see cref="DefaultAgentCount"/> agents.</summary>
    public DownloadManager()
    {
        AgentCount = DefaultAgentCount;
    }

    public event EventHandler<DownloadStartEventArgs>? DownloadStart;

    public event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate;

    public event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess;

    public event EventHandler<DownloadFailureEventArgs>? DownloadFailure;

    /// <summary>
    /// The wanted number of agents, which the list may exceed until working agents finish. With 3
    /// agents of which 2 work, setting 1 drops the free one now and leaves 2 in the list; Complete
    /// then removes the first of them to finish.
    /// </summary>
    public int AgentCount
    {
        get => m_AgentCount;
        set
        {
            ModuleSetting.CheckAgentCount(value, "Download");
            m_AgentCount = value;
            while (m_Agents.Count < value)
            {
                m_Agents.Add(new DownloadAgent(this));
            }
            // Free agents go at once; working ones when their task ends.
            for (int i = m_Agents.Count - 1; i >= 0 && m_Agents.Count > value; i--)
            {
                // Walking from the end means RemoveAt shifts only entries that were already
                // visited.
                if (!m_Agents[i].IsWorking)
                {
                    m_Agents.RemoveAt(i);
                }
            }
        }
    }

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
    /// Clamped because a lowered count can be below the number still working: a count of 1 with 3
    /// working would otherwise give -2.
    /// </summary>
    public int FreeAgentCount => Math.Max(0, m_AgentCount - WorkingAgentCount);

    public int WaitingTaskCount => m_Tasks.Waiting.Count;

    public bool Paused { get; set; }

    /// <summary>
    /// Copied into a task's RunSettings when it starts, so a new value applies to tasks started
    /// afterwards.
    /// </summary>
    public float Timeout
    {
        get => m_Timeout;
        set
        {
            ModuleSetting.CheckTimeout(value, "Download");
            m_Timeout = value;
        }
    }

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

    public bool FlushToDisk { get; set; } = true;

    /// <summary>
    /// Refreshed once per Update, so it does not change between frames.
    /// </summary>
    public float CurrentSpeed => m_Speed.BytesPerSecond;

    protected internal override int Priority => ModulePriority.Download;

    public int AddDownload(string downloadPath, string downloadUri) => AddDownload(downloadPath, downloadUri, 0, null, null);

    public int AddDownload(string downloadPath, string downloadUri, int priority) => AddDownload(downloadPath, downloadUri, priority, null, null);

    public int AddDownload(string downloadPath, string downloadUri, object? userData) => AddDownload(downloadPath, downloadUri, 0, userData, null);

    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData) =>
        AddDownload(downloadPath, downloadUri, priority, userData, null);

    /// <summary>
    /// Checks everything before a task is created, so a rejected request leaves nothing in the
    /// queue. No transfer begins here; that happens in a later Update. A path already in use is
    /// accepted, and the task waits until that path is released.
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
        // With no agents the task would only sit in the queue, so the caller is told at once.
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
            // A full path keeps the target fixed if the current directory changes later, and gives
            // IsPathBusy one spelling to compare: "a/../b.bin" and "b.bin" resolve to the same
            // path.
            fullPath = Path.GetFullPath(downloadPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FrameworkException($"Download path '{downloadPath}' is invalid: {e.Message}", e);
        }
        // The finished file is renamed to this path, so it must name a file. An existing folder is
        // caught here rather than after the whole transfer.
        if (Path.EndsInDirectorySeparator(fullPath) || Directory.Exists(fullPath))
        {
            throw new FrameworkException($"Download path '{downloadPath}' names a folder, not a file.");
        }

        DownloadTask task = m_Tasks.Create(priority);
        task.DownloadPath = fullPath;
        task.DownloadUri = downloadUri;
        task.Uri = uri;
        task.UserData = userData;
        task.Verifier = verifier;
        m_Tasks.Enqueue(task);
        return task.SerialId;
    }

    /// <summary>
    /// A running task that is removed stays with its agent, marked Removed, until its completion is
    /// handled, and it then raises neither success nor failure.
    /// </summary>
    public bool RemoveDownload(int serialId) => m_Tasks.Remove(serialId);

    public int RemoveAllDownloads() => m_Tasks.RemoveAll();

    public DownloadTaskInfo? GetDownloadInfo(int serialId)
    {
        DownloadTask? task = m_Tasks.Find(serialId, out bool working);
        if (task is null)
        {
            return null;
        }
        // A working task has its agent set right after StartWork, and Complete clears the link
        // only after taking the task off the completion queue, hence the non-null assertion.
        return working ? Info(task, DownloadTaskStatus.Running, task.Agent!.CurrentLength) : Info(task, DownloadTaskStatus.Waiting, 0);
    }

    /// <summary>
    /// Replaces the list's contents: running tasks first in agent order, then waiting ones in queue
    /// order. Removed tasks still winding down are left out.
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
        for (int i = 0; i < m_Tasks.Waiting.Count; i++)
        {
            results.Add(Info(m_Tasks.Waiting[i], DownloadTaskStatus.Waiting, 0));
        }
    }

    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // The count is taken once, so completions that arrive during the loop wait for the next
        // frame and cannot prolong this one. TryTakeCompletion is still checked, since a handler
        // may empty the queue by calling Shutdown.
        int completed = m_Tasks.CompletedCount;
        while (completed-- > 0 && m_Tasks.TryTakeCompletion(out DownloadTask? task))
        {
            Complete(task);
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
            long length = agent.CurrentLength;
            // Raises at most one update per agent in this pass, however many blocks arrived since
            // the last. Comparing with != also reports a length that went down.
            if (length != agent.ReportedLength)
            {
                agent.ReportedLength = length;
                RaiseUpdate(task, length, agent.TotalLength);
            }
        }

        // Sampled even when nothing arrived, so the speed falls to 0 as the window empties.
        // Interlocked.Read keeps the 64-bit read whole on 32-bit platforms.
        m_Speed.Sample(Interlocked.Read(ref m_ReceivedTotal), Stopwatch.GetTimestamp());
        // Runs last so that agents freed by the completions above get new work in the same frame.
        StartWaitingTasks();
    }

    protected internal override void Shutdown()
    {
        // Set before anything else so that AddDownload and StartWaitingTasks refuse work from here
        // on. The completions drained below bypass Complete and raise no events.
        m_IsShutDown = true;
        RemoveAllDownloads();
        while (m_Tasks.TryTakeCompletion(out DownloadTask? task))
        {
            task.Agent!.Task = null;
            m_Tasks.Recycle(task);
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
        // Moves only past tasks whose path is busy. Starting a task takes it out of Waiting, so
        // the next one slides into the same index: with A, B, C waiting and A blocked, B starts
        // from index 1 and C is then found at index 1.
        int index = 0;
        while (index < m_Tasks.Waiting.Count)
        {
            DownloadAgent? agent = FindFreeAgent();
            if (agent is null)
            {
                return;
            }
            if (IsPathBusy(m_Tasks.Waiting[index].DownloadPath))
            {
                // Another task, or a removed one still winding down, writes this file: keep this one queued.
                index++;
                continue;
            }
            DownloadTask task = m_Tasks.StartWork(index);
            // Linked before the agent starts, because Stop and GetDownloadInfo reach the agent
            // through the task.
            task.Agent = agent;
            long existing = ExistingLength(task.DownloadPath + TemporaryFileSuffix);
            agent.Start(task, existing, new RunSettings(m_Timeout, m_FlushSize, FlushToDisk));
            // Completions are handled only in Update, so even a transfer that ends at once has its
            // start event raised before its success or failure.
            RaiseStart(task, existing);
        }
    }

    private void Complete(DownloadTask task)
    {
        DownloadAgent agent = task.Agent!;
        // Released before the events below, so the path no longer counts as busy on this agent's
        // account. The local variable keeps the agent usable even if it leaves the list next.
        agent.Task = null;
        if (m_Agents.Count > m_AgentCount)
        {
            m_Agents.Remove(agent);
        }
        if (!task.Removed && !m_IsShutDown)
        {
            if (agent.Succeeded)
            {
                long length = agent.CurrentLength;
                // Brings progress up to the final length before success is raised: if 900 bytes
                // were last reported and the file ended at 1000, listeners get an update of 1000,
                // then success with 1000.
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
        // Must come last, since the events above read the task's fields and recycling makes it
        // available for another download.
        m_Tasks.Recycle(task);
    }

    /// <summary>
    /// Gives the first free agent, but only while fewer than m_AgentCount are working, so a lowered
    /// count holds while surplus agents finish: 2 working under a count of 1 gives null.
    /// </summary>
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
        return working < m_AgentCount ? free : null;
    }

    /// <summary>
    /// Two tasks with one path would write the same temporary file. Checking agent.Task also covers
    /// removed tasks, which keep their agent until completion.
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

    private static DownloadTaskInfo Info(DownloadTask task, DownloadTaskStatus status, long length) =>
        new(task.SerialId, task.Priority, status, task.DownloadPath, task.DownloadUri, length, task.UserData);

    /// <summary>
    /// Gives 0 when the file is missing or cannot be examined, so a failed lookup does not keep the
    /// task from starting.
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
    /// Checks for a listener before Create, so no pooled argument is acquired when nobody would
    /// receive it. The other Raise methods do the same.
    /// </summary>
    private void RaiseStart(DownloadTask task, long length)
    {
        EventHandler<DownloadStartEventArgs>? handler = DownloadStart;
        if (handler is null)
        {
            return;
        }
        ModuleEvent.Raise(this, handler, DownloadStartEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, length, task.UserData), "A download start handler failed for '{0}': {1}", task.DownloadUri);
    }

    private void RaiseUpdate(DownloadTask task, long length, long totalLength)
    {
        EventHandler<DownloadUpdateEventArgs>? handler = DownloadUpdate;
        if (handler is null)
        {
            return;
        }
        ModuleEvent.Raise(this, handler, DownloadUpdateEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, length, totalLength, task.UserData), "A download update handler failed for '{0}': {1}", task.DownloadUri);
    }

    private void RaiseSuccess(DownloadTask task, long length)
    {
        EventHandler<DownloadSuccessEventArgs>? handler = DownloadSuccess;
        if (handler is null)
        {
            return;
        }
        ModuleEvent.Raise(this, handler, DownloadSuccessEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, length, task.UserData), "A download success handler failed for '{0}': {1}", task.DownloadUri);
    }

    private void RaiseFailure(DownloadTask task, string message)
    {
        EventHandler<DownloadFailureEventArgs>? handler = DownloadFailure;
        if (handler is null)
        {
            // With no listener the failure would otherwise go unnoticed, so it is logged.
            Log.Warning("Download of '{0}' to '{1}' failed: {2}", task.DownloadUri, task.DownloadPath, message);
            return;
        }
        ModuleEvent.Raise(this, handler, DownloadFailureEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, message, task.UserData), "A download failure handler failed for '{0}': {1}", task.DownloadUri);
    }

    /// <summary>
    /// The settings as they stood when a task started; being a value copy, it is unaffected by
    /// later changes to the manager's properties.
    /// </summary>
    private readonly record struct RunSettings(float Timeout, int FlushSize, bool FlushToDisk);
}
