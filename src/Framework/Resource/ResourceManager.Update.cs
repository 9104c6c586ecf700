/*
 * Downloads resources that have no usable copy into the read-write folder, for a whole group or
 * for asset loads waiting on them. StartUpdate makes one UpdateTask per resource and hands it to
 * the download manager, whose events come back to the OnDownload handlers. Success records the
 * file in the read-write list; failure goes through FailTask, which may try again. Both end in
 * OnResourceSettled, which releases waiting loads and completes the group once nothing of it is
 * pending. Completion callbacks and early failures are queued and run by RunDeferred, so they do
 * not run inside the call that caused them.
 */
using Framework.Download;
using Framework.Resource.Format;

namespace Framework.Resource;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Static, so the one delegate serves every download and carries no manager state to the
    /// agent's thread.
    /// </summary>
    private static readonly DownloadVerifier s_DownloadVerifier = VerifyDownload;

    /// <summary>
    /// A task is added here together with setting its resource's Update and leaves through
    /// RemoveTask, which undoes both; FailTask relies on this to tell whether a task still counts.
    /// </summary>
    private readonly List<UpdateTask> m_UpdateTasks = [];
    /// <summary>
    /// Resources of the updating group that have not settled yet, including those whose download
    /// was already running when the group update began.
    /// </summary>
    private readonly HashSet<ResourceInfo> m_GroupPending = [];
    private readonly List<Action> m_Deferred = [];
    /// <summary>
    /// The batch being run, kept apart from m_Deferred so that actions can queue others without
    /// changing the list being enumerated.
    /// </summary>
    private readonly List<Action> m_DeferredRunning = [];
    private readonly List<Action> m_DeferredLate = [];
    /// <summary>
    /// Not null while a group update runs; this is what keeps a second one from starting.
    /// </summary>
    private ResourceGroup? m_UpdatingGroup;
    private UpdateResourcesCompleteCallback? m_UpdateCallback;
    private bool m_UpdateFailed;

    /// <inheritdoc />
    public string? UpdatingResourceGroup => m_UpdatingGroup?.Name;

    /// <inheritdoc />
    public int UpdatingCount => m_UpdateTasks.Count;

    /// <inheritdoc />
    public void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback)
    {
        if (updateResourcesCompleteCallback is null)
        {
            throw new FrameworkException("Update resources complete callback is invalid.");
        }
        if (string.IsNullOrEmpty(resourceGroupName))
        {
            throw new FrameworkException("Resource group name is invalid.");
        }
        EnsureUpdatable("Update resources");
        if (!m_Checked)
        {
            throw new FrameworkException("Update resources needs the resources to be checked first.");
        }
        if (m_UpdatingGroup is not null)
        {
            throw new FrameworkException($"Update resources can not start while the group '{m_UpdatingGroup.Name}' is being updated.");
        }
        if (IsListOperationRunning)
        {
            throw new FrameworkException("Update resources can not run while another resource operation runs.");
        }
        if (!m_Groups.TryGetValue(resourceGroupName, out ResourceGroup? group))
        {
            throw new FrameworkException($"Resource group '{resourceGroupName}' does not exist.");
        }
        if (m_UpdatePrefix is null || m_DownloadManager is null)
        {
            throw new FrameworkException(m_UpdatePrefix is null
                ? "Update resources needs the update prefix, which is not set."
                : "Update resources needs the download module, which is not set.");
        }
        // All checks are done by now, so a refused call leaves the state as it was.
        m_UpdatingGroup = group;
        m_UpdateCallback = updateResourcesCompleteCallback;
        m_UpdateFailed = false;
        m_GroupPending.Clear();
        foreach (ResourceInfo resource in group.Resources)
        {
            if (resource.Ready)
            {
                continue;
            }
            m_GroupPending.Add(resource);
            // A resource that is already downloading is waited for, not downloaded a second time.
            if (resource.Update is null)
            {
                StartUpdate(resource);
            }
        }
        // Everything was ready already. The callback is still queued, so the caller gets it after
        // this call has returned.
        if (m_GroupPending.Count == 0)
        {
            CompleteGroupUpdate(group);
        }
    }

    /// <inheritdoc />
    public bool StopUpdateResources()
    {
        if (m_UpdatingGroup is null)
        {
            return false;
        }
        foreach (ResourceInfo resource in m_GroupPending)
        {
            // A download that asset loads also wait for goes on; it just no longer counts for the
            // group.
            if (resource.Update is UpdateTask task && resource.ReadyWaiters is null)
            {
                StopTask(task);
            }
        }
        m_GroupPending.Clear();
        m_UpdatingGroup = null;
        // The callback is dropped without being called, so a stopped update reports no completion.
        m_UpdateCallback = null;
        return true;
    }

    private static string? VerifyDownload(string temporaryPath, long length, object? userData)
    {
        // Runs on the download agent's thread: reads only the target's fixed numbers.
        return userData is DownloadTarget target
            ? ResourceFiles.CheckFile(temporaryPath, target.ExpectedLength, target.ExpectedHashCode, target.Label)
            : null;
    }

    /// <summary>
    /// Needs the update prefix and the download manager to be set, and the resource to have no
    /// running task, because its Update is overwritten.
    /// </summary>
    private void StartUpdate(ResourceInfo resource)
    {
        string path;
        try
        {
            path = GetStorePath(m_ReadWritePath, resource.DownloadFileName, "read-write folder");
        }
        catch (ResourceFormatException e)
        {
            // Names are validated with the list, so this only guards against a list built by other means.
            string message = e.Message;
            // Even a refused resource gets a task, because FailTask ignores tasks that are not in
            // m_UpdateTasks.
            UpdateTask refused = new(resource, string.Empty, string.Empty);
            resource.Update = refused;
            m_UpdateTasks.Add(refused);
            // Failing at once could empty m_GroupPending while UpdateResources is still filling
            // it, and the group would complete too early.
            Defer(() => FailTask(refused, message, final: true));
            return;
        }
        UpdateTask task = new(resource, CombineUri(m_UpdatePrefix!, resource.DownloadFileName), path);
        resource.Update = task;
        m_UpdateTasks.Add(task);
        AddTaskDownload(task);
    }

    private void AddTaskDownload(UpdateTask task)
    {
        try
        {
            // The task travels as user data: the verifier reads its expected numbers and the event
            // handlers find it again. Each attempt stores a new serial id, so late events of an
            // earlier attempt no longer match.
            task.SerialId = m_DownloadManager!.AddDownload(task.DownloadPath, task.DownloadUri, 0, task, s_DownloadVerifier);
        }
        catch (FrameworkException e)
        {
            string message = e.Message;
            // A download that could not even be queued is not retried, hence final.
            Defer(() => FailTask(task, message, final: true));
        }
    }

    private void OnDownloadStart(object? sender, DownloadStartEventArgs e)
    {
        if (e.UserData is UpdateTask task && IsActive(task, e.SerialId))
        {
            // The length present at the start becomes the mark to beat. If an attempt starts with
            // 400 bytes and fails at 400, it made no progress.
            task.NoteReached(e.CurrentLength);
            ResourceUpdateStartEventArgs args = ResourceUpdateStartEventArgs.Create(
                task.Resource.FullName, task.DownloadPath, task.DownloadUri, ClampLength(e.CurrentLength), task.Resource.Resource.CompressedLength, task.RetryCount);
            Raise(ResourceUpdateStart, args);
        }
    }

    private void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e)
    {
        if (e.UserData is UpdateTask task && IsActive(task, e.SerialId))
        {
            ResourceUpdateChangedEventArgs args = ResourceUpdateChangedEventArgs.Create(
                task.Resource.FullName, task.DownloadPath, task.DownloadUri, ClampLength(e.CurrentLength), task.Resource.Resource.CompressedLength);
            Raise(ResourceUpdateChanged, args);
        }
    }

    private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
    {
        if (e.UserData is VersionListUpdate update)
        {
            // Both the object and the serial id must match, so an event of a replaced or stopped
            // version list download is dropped.
            if (ReferenceEquals(m_VersionListUpdate, update) && update.SerialId == e.SerialId)
            {
                OnVersionListDownloaded(update);
            }
            return;
        }
        if (e.UserData is not UpdateTask task || !IsActive(task, e.SerialId))
        {
            return;
        }
        ResourceInfo resource = task.Resource;
        // Removed first, so everything that follows sees a resource with no download running.
        RemoveTask(task);
        LocalResource local = resource.ToLocal();
        // The entry is listed and its save queued before the resource becomes ready.
        EnsureReadWriteList()[(local.Name, local.Variant)] = local;
        SaveReadWriteList();
        // Marked verified because the download's verifier compared length and hash code. This also
        // refreshes the groups, which CompleteGroupUpdate needs for group.Ready.
        resource.SetLocation(ResourceLocation.ReadWrite, task.DownloadPath, verified: true);
        ResourceUpdateSuccessEventArgs args = ResourceUpdateSuccessEventArgs.Create(
            resource.FullName, task.DownloadPath, task.DownloadUri, resource.Resource.Length, resource.Resource.CompressedLength);
        Raise(ResourceUpdateSuccess, args);
        OnResourceSettled(resource, null);
    }

    private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
    {
        if (e.UserData is VersionListUpdate update)
        {
            if (ReferenceEquals(m_VersionListUpdate, update) && update.SerialId == e.SerialId)
            {
                OnVersionListDownloadFailed(update, e.ErrorMessage);
            }
            return;
        }
        if (e.UserData is UpdateTask task && IsActive(task, e.SerialId))
        {
            FailTask(task, e.ErrorMessage, final: false);
        }
    }

    /// <summary>
    /// Reports a failed attempt, then queues another or settles the resource as failed; final skips
    /// the retry. With a retry count of 3 and no progress, the events report 0, 1, 2 and 3, and the
    /// fourth failure ends it.
    /// </summary>
    private void FailTask(UpdateTask task, string errorMessage, bool final)
    {
        // A deferred failure can arrive after the task was stopped.
        if (!m_UpdateTasks.Contains(task))
        {
            return;
        }
        ResourceInfo resource = task.Resource;
        // The budget is for attempts in a row that bring nothing: an attempt that left the partial download further
        // than any before it (up to the file's length, so a server that sends too much cannot keep it going) resumes
        // with the whole budget again.
        bool progressed = !final && task.NoteReached(ResourceFiles.GetLength(task.DownloadPath + DownloadManager.TemporaryFileSuffix));
        if (progressed)
        {
            task.RetryCount = 0;
        }
        bool retry = !final && task.RetryCount < m_UpdateRetryCount;
        // A final failure reports the full retry count, so handlers see the same numbers as when
        // the retries are used up.
        ResourceUpdateFailureEventArgs args = ResourceUpdateFailureEventArgs.Create(resource.FullName, task.DownloadUri, final ? m_UpdateRetryCount : task.RetryCount, m_UpdateRetryCount, errorMessage);
        Raise(ResourceUpdateFailure, args);
        // A handler of the event just raised may have stopped the update, so the task is looked up
        // again.
        if (retry && m_UpdateTasks.Contains(task))
        {
            // An attempt that made progress costs nothing: the count was set to 0 above and stays
            // there for the next attempt.
            if (!progressed)
            {
                task.RetryCount++;
            }
            AddTaskDownload(task);
            return;
        }
        RemoveTask(task);
        OnResourceSettled(resource, errorMessage);
    }

    /// <summary>A resource's download ended, ready (<paramref name="errorMessage"/> null) or failed for good.</summary>
    private void OnResourceSettled(ResourceInfo resource, string? errorMessage)
    {
        // The list is detached before the loads run, so a load that starts waiting again goes into
        // a new list and not into the one being enumerated.
        List<AssetLoad>? waiters = resource.ReadyWaiters;
        resource.ReadyWaiters = null;
        if (waiters is not null)
        {
            foreach (AssetLoad load in waiters)
            {
                if (errorMessage is null)
                {
                    ReadAssetBytes(load);
                }
                else
                {
                    FailBytes(load, LoadResourceStatus.NotReady, $"Resource '{resource.FullName}' of asset '{load.Name}' could not be downloaded: {errorMessage}");
                }
            }
        }
        ResourceGroup? group = m_UpdatingGroup;
        // Remove returns false for a resource the group does not wait for, such as one downloaded
        // only for a load.
        if (group is not null && m_GroupPending.Remove(resource))
        {
            if (errorMessage is not null)
            {
                // One failure makes the group's result false, but the remaining downloads still
                // run to their end.
                m_UpdateFailed = true;
            }
            if (m_GroupPending.Count == 0)
            {
                CompleteGroupUpdate(group);
            }
        }
    }

    private void CompleteGroupUpdate(ResourceGroup group)
    {
        if (!ReferenceEquals(m_UpdatingGroup, group))
        {
            return;
        }
        UpdateResourcesCompleteCallback? callback = m_UpdateCallback;
        // The result is taken now, not when the callback runs, so later changes do not alter it.
        bool result = !m_UpdateFailed && group.Ready;
        // Cleared before the callback is queued, so the callback can start the next group update.
        m_UpdatingGroup = null;
        m_UpdateCallback = null;
        m_GroupPending.Clear();
        if (callback is not null)
        {
            DeferAfterEvents(() => callback(group, result));
        }
    }

    /// <summary>
    /// True only for the latest attempt of the task its resource currently holds, and not after
    /// shutdown.
    /// </summary>
    private bool IsActive(UpdateTask task, int serialId) => task.SerialId == serialId && ReferenceEquals(task.Resource.Update, task) && !m_IsShutDown;

    private void RemoveTask(UpdateTask task)
    {
        m_UpdateTasks.Remove(task);
        // Clears the link only if it still points to this task, so a newer task of the same
        // resource is left alone.
        if (ReferenceEquals(task.Resource.Update, task))
        {
            task.Resource.Update = null;
        }
    }

    /// <summary>
    /// Ends a task silently: no failure event is raised and OnResourceSettled is not called, so
    /// neither waiting loads nor the group hear of it from here.
    /// </summary>
    private void StopTask(UpdateTask task)
    {
        // The id is 0 until a download was accepted, as with a refused task.
        if (task.SerialId != 0)
        {
            m_DownloadManager?.RemoveDownload(task.SerialId);
        }
        RemoveTask(task);
    }

    private void ShutdownUpdates()
    {
        // Runs over a copy because StopTask removes from the list.
        foreach (UpdateTask task in m_UpdateTasks.ToArray())
        {
            StopTask(task);
        }
        if (m_VersionListUpdate is { SerialId: > 0 } update)
        {
            m_DownloadManager?.RemoveDownload(update.SerialId);
        }
        m_VersionListUpdate = null;
        m_UpdatingGroup = null;
        m_UpdateCallback = null;
        m_GroupPending.Clear();
    }

    /// <summary>
    /// The event arguments take int lengths: 3,000,000,000 is reported as 2,147,483,647 and a
    /// negative length as 0.
    /// </summary>
    private static int ClampLength(long length) => (int)Math.Clamp(length, 0, int.MaxValue);

    /// <summary>Raises a manager event and gives its argument back to the pool; a failing handler is logged, not passed on.</summary>
    private void Raise<T>(EventHandler<T>? handler, T args)
        where T : Event.GameEventArgs
        => Event.ModuleEvent.Raise(this, handler, args, "A handler of resource event '{0}' failed: {1}", typeof(T).Name);

    /// <summary>Runs <paramref name="action"/> at the manager's next update, so a callback never runs inside the call that caused it.</summary>
    private void Defer(Action action)
    {
        m_Deferred.Add(action);
    }

    /// <summary>
    /// Runs <paramref name="action"/> at the manager's update after next. Completion callbacks go this way, so the
    /// events fired before them have been dispatched by the event pool (which updates after this module) first.
    /// </summary>
    private void DeferAfterEvents(Action action)
    {
        m_DeferredLate.Add(action);
    }

    /// <summary>
    /// Runs what was queued up to now. An action in m_DeferredLate moves to m_Deferred in the first
    /// run and is executed in the second.
    /// </summary>
    private void RunDeferred()
    {
        if (m_Deferred.Count == 0 && m_DeferredLate.Count == 0)
        {
            return;
        }
        // The lists are moved before any action runs, so what an action queues waits for a later
        // run and can not keep this one going.
        m_DeferredRunning.AddRange(m_Deferred);
        m_Deferred.Clear();
        m_Deferred.AddRange(m_DeferredLate);
        m_DeferredLate.Clear();
        try
        {
            foreach (Action action in m_DeferredRunning)
            {
                // Caught for each action, so one failing callback does not keep the others from
                // running.
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Error("A resource callback failed: {0}", e);
                }
            }
        }
        finally
        {
            m_DeferredRunning.Clear();
        }
    }

    /// <summary>What a download must be to be accepted: read by the download verifier off the loop.</summary>
    private abstract class DownloadTarget
    {
        protected DownloadTarget(string label, string downloadUri, string downloadPath, long expectedLength, int expectedHashCode)
        {
            Label = label;
            DownloadUri = downloadUri;
            DownloadPath = downloadPath;
            ExpectedLength = expectedLength;
            ExpectedHashCode = expectedHashCode;
        }

        public string Label { get; }

        public string DownloadUri { get; }

        public string DownloadPath { get; }

        /// <summary>
        /// The expected values have no setter, so the verifier can read them on its thread while
        /// the loop changes SerialId and RetryCount.
        /// </summary>
        public long ExpectedLength { get; }

        public int ExpectedHashCode { get; }

        public int SerialId { get; set; }

        /// <summary>
        /// Retries used since the last attempt that made progress.
        /// </summary>
        public int RetryCount { get; set; }

        /// <summary>The longest partial download seen so far, at most the expected length.</summary>
        public long FurthestLength { get; private set; }

        /// <summary>Records that the partial download reached <paramref name="length"/>; true when that is further than before.</summary>
        public bool NoteReached(long length)
        {
            // With 1000 expected, 400 gives true, 400 again false, 1500 counts as 1000 and gives
            // true, and anything after that gives false. A negative length, as for a missing file,
            // gives false.
            long reached = Math.Min(length, ExpectedLength);
            if (reached <= FurthestLength)
            {
                return false;
            }
            FurthestLength = reached;
            return true;
        }
    }

    /// <summary>The download of one resource, across its attempts.</summary>
    private sealed class UpdateTask : DownloadTarget
    {
        /// <summary>
        /// Uses the compressed length and hash code because the file is downloaded and stored in
        /// its download form.
        /// </summary>
        public UpdateTask(ResourceInfo resource, string downloadUri, string downloadPath)
            : base(resource.DownloadFileName, downloadUri, downloadPath, resource.Resource.CompressedLength, resource.Resource.CompressedHashCode)
        {
            Resource = resource;
        }

        public ResourceInfo Resource { get; }
    }
}
