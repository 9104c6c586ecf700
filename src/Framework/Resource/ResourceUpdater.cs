using Framework.Download;
using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>
/// The resource manager's updater: downloads resources through the download module (a group's, or one a load waits
/// for), retries failed attempts, records what arrives in the read-write list, raises the update events and completes
/// the group update. Holds the running downloads and the group being updated.
/// </summary>
internal sealed class ResourceUpdater
{
    private readonly ResourceManager m_Owner;
    private readonly ResourceIndex m_Index;
    private readonly List<ResourceUpdateTask> m_UpdateTasks = [];
    private readonly HashSet<ResourceInfo> m_GroupPending = [];
    private ResourceGroup? m_UpdatingGroup;
    private UpdateResourcesCompleteCallback? m_UpdateCallback;
    private bool m_UpdateFailed;

    public ResourceUpdater(ResourceManager owner, ResourceIndex index)
    {
        m_Owner = owner;
        m_Index = index;
    }

    /// <summary>The group being updated, or null.</summary>
    public string? UpdatingGroupName => m_UpdatingGroup?.Name;

    /// <summary>Resources waiting for or in download.</summary>
    public int UpdatingCount => m_UpdateTasks.Count;

    /// <summary>Downloads the resources of <paramref name="group"/> that are not ready; puts the manager in its updating-group state.</summary>
    public void StartGroup(ResourceGroup group, UpdateResourcesCompleteCallback updateResourcesCompleteCallback)
    {
        m_Owner.EnterState(ResourceManagerState.UpdatingGroup);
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
            if (resource.Update is null)
            {
                StartUpdate(resource);
            }
        }
        if (m_GroupPending.Count == 0)
        {
            CompleteGroupUpdate(group);
        }
    }

    /// <summary>Stops the group update (downloads a load waits for go on); false when none runs.</summary>
    public bool StopGroup()
    {
        if (m_UpdatingGroup is null)
        {
            return false;
        }
        foreach (ResourceInfo resource in m_GroupPending)
        {
            if (resource.Update is ResourceUpdateTask task && resource.Reads.ReadyWaiters is null)
            {
                StopTask(task);
            }
        }
        m_GroupPending.Clear();
        m_UpdatingGroup = null;
        m_UpdateCallback = null;
        m_Owner.SettleState();
        return true;
    }

    /// <summary>Starts downloading <paramref name="resource"/>, which has no download running.</summary>
    public void StartUpdate(ResourceInfo resource)
    {
        string path;
        try
        {
            path = ResourceNames.GetFullPath(m_Owner.ReadWritePath, resource.DownloadFileName, "read-write folder");
        }
        catch (ResourceFormatException e)
        {
            // Names are validated with the list, so this only guards against a list built by other means.
            string message = e.Message;
            ResourceUpdateTask refused = new(resource, string.Empty, string.Empty);
            resource.Update = refused;
            m_UpdateTasks.Add(refused);
            m_Owner.Defer(() => FailTask(refused, message, final: true));
            return;
        }
        ResourceUpdateTask task = new(resource, DownloadTarget.CombineUri(m_Owner.UpdatePrefix!, resource.DownloadFileName), path);
        resource.Update = task;
        m_UpdateTasks.Add(task);
        AddTaskDownload(task);
    }

    public void OnDownloadStart(DownloadStartEventArgs e)
    {
        if (e.UserData is ResourceUpdateTask task && IsActive(task, e.SerialId))
        {
            task.NoteReached(e.CurrentLength);
            ResourceUpdateStartEventArgs args = ResourceUpdateStartEventArgs.Create(
                task.Resource.FullName, task.DownloadPath, task.DownloadUri, ClampLength(e.CurrentLength), task.Resource.Resource.CompressedLength, task.RetryCount);
            m_Owner.RaiseUpdateStart(args);
        }
    }

    public void OnDownloadUpdate(DownloadUpdateEventArgs e)
    {
        if (e.UserData is ResourceUpdateTask task && IsActive(task, e.SerialId))
        {
            ResourceUpdateChangedEventArgs args = ResourceUpdateChangedEventArgs.Create(
                task.Resource.FullName, task.DownloadPath, task.DownloadUri, ClampLength(e.CurrentLength), task.Resource.Resource.CompressedLength);
            m_Owner.RaiseUpdateChanged(args);
        }
    }

    public void OnDownloadSuccess(DownloadSuccessEventArgs e)
    {
        if (e.UserData is not ResourceUpdateTask task || !IsActive(task, e.SerialId))
        {
            return;
        }
        ResourceInfo resource = task.Resource;
        RemoveTask(task);
        m_Index.RecordReadWriteEntry(resource);
        m_Index.SaveReadWriteList();
        resource.SetLocation(ResourceLocation.ReadWrite, task.DownloadPath, verified: true);
        ResourceUpdateSuccessEventArgs args = ResourceUpdateSuccessEventArgs.Create(
            resource.FullName, task.DownloadPath, task.DownloadUri, resource.Resource.Length, resource.Resource.CompressedLength);
        m_Owner.RaiseUpdateSuccess(args);
        OnResourceSettled(resource, null);
    }

    public void OnDownloadFailure(DownloadFailureEventArgs e)
    {
        if (e.UserData is ResourceUpdateTask task && IsActive(task, e.SerialId))
        {
            FailTask(task, e.ErrorMessage, final: false);
        }
    }

    public void Shutdown()
    {
        foreach (ResourceUpdateTask task in m_UpdateTasks.ToArray())
        {
            StopTask(task);
        }
        m_UpdatingGroup = null;
        m_UpdateCallback = null;
        m_GroupPending.Clear();
    }

    private void AddTaskDownload(ResourceUpdateTask task)
    {
        try
        {
            task.SerialId = m_Owner.DownloadManager!.AddDownload(task.DownloadPath, task.DownloadUri, 0, task, DownloadTarget.Verifier);
        }
        catch (FrameworkException e)
        {
            string message = e.Message;
            m_Owner.Defer(() => FailTask(task, message, final: true));
        }
    }

    private void FailTask(ResourceUpdateTask task, string errorMessage, bool final)
    {
        if (!m_UpdateTasks.Contains(task))
        {
            return;
        }
        ResourceInfo resource = task.Resource;
        int retries = m_Owner.UpdateRetryCount;
        // The budget is for attempts in a row that bring nothing: an attempt that left the partial download further
        // than any before it (up to the file's length, so a server that sends too much cannot keep it going) resumes
        // with the whole budget again.
        bool progressed = !final && task.NoteReached(ResourceFiles.GetLength(task.DownloadPath + DownloadManager.TemporaryFileSuffix));
        if (progressed)
        {
            task.RetryCount = 0;
        }
        bool retry = !final && task.RetryCount < retries;
        ResourceUpdateFailureEventArgs args = ResourceUpdateFailureEventArgs.Create(resource.FullName, task.DownloadUri, final ? retries : task.RetryCount, retries, errorMessage);
        m_Owner.RaiseUpdateFailure(args);
        if (retry && m_UpdateTasks.Contains(task))
        {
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
        m_Owner.Loader.OnResourceSettled(resource, errorMessage);
        ResourceGroup? group = m_UpdatingGroup;
        if (group is not null && m_GroupPending.Remove(resource))
        {
            if (errorMessage is not null)
            {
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
        bool result = !m_UpdateFailed && group.Ready;
        m_UpdatingGroup = null;
        m_UpdateCallback = null;
        m_GroupPending.Clear();
        m_Owner.SettleState();
        if (callback is not null)
        {
            m_Owner.CompleteAfterEvents(() => callback(group, result));
        }
    }

    private bool IsActive(ResourceUpdateTask task, int serialId) => task.SerialId == serialId && ReferenceEquals(task.Resource.Update, task) && !m_Owner.IsShutDown;

    private void RemoveTask(ResourceUpdateTask task)
    {
        m_UpdateTasks.Remove(task);
        if (ReferenceEquals(task.Resource.Update, task))
        {
            task.Resource.Update = null;
        }
    }

    private void StopTask(ResourceUpdateTask task)
    {
        if (task.SerialId != 0)
        {
            m_Owner.DownloadManager?.RemoveDownload(task.SerialId);
        }
        RemoveTask(task);
    }

    private static int ClampLength(long length) => (int)Math.Clamp(length, 0, int.MaxValue);
}
