/*
 * Brings a version list into the index from one of three sources: the package folder, the stored
 * file, or a download. Each path ends in SetVersionList, and only after the list has been read and
 * parsed. A download runs from Start through StartDownload to the OnDownload handlers, which
 * either retry it or hand the file to OnDownloaded for decoding and storing, and Finish reports
 * the outcome. File work for the package list and the download runs on a background task that
 * posts its result to the main loop, while CheckStoredList and EnsureVersionList read on the
 * caller's thread.
 */
using Engine;
using Framework.Download;
using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>
/// The resource manager's version-list updater: reads the package list (package mode) and the stored version list,
/// downloads and stores a new version list, and makes the list read the index's current one. Holds the running
/// version-list download.
/// </summary>
internal sealed class VersionListUpdater
{
    private readonly ResourceManager m_Owner;
    private readonly ResourceIndex m_Index;
    /// <summary>
    /// The update whose results still count, or null. Handlers compare by reference, so replacing
    /// or clearing this field is enough to make late results of an older update be ignored.
    /// </summary>
    private VersionListUpdate? m_Update;

    public VersionListUpdater(ResourceManager owner, ResourceIndex index)
    {
        m_Owner = owner;
        m_Index = index;
    }

    private string VersionListPath => Path.Combine(m_Owner.ReadWritePath, ResourceFileNames.VersionListFileName);

    /// <summary>Reads the package list of the read-only folder off the loop; the manager is in its initialising state.</summary>
    public void ReadPackageList(InitResourcesCompleteCallback initResourcesCompleteCallback)
    {
        // Copied before the task starts, so the worker does not read the manager's property from
        // another thread.
        string readOnlyPath = m_Owner.ReadOnlyPath;
        MainLoop.BeginWork();
        Task.Run(() =>
        {
            string path = Path.Combine(readOnlyPath, ResourceFileNames.PackageListFileName);
            try
            {
                long length = ResourceFiles.GetLength(path);
                if (length < 0)
                {
                    throw new ResourceFormatException(path, "the package list is missing");
                }
                // The size is tested before ReadAllBytes, so an oversized file is refused without
                // being loaded into memory.
                if (length > VersionListSerializer.MaxListLength)
                {
                    throw new ResourceFormatException(path, $"it is {length} bytes long, more than a package list may be");
                }
                VersionList list = VersionListSerializer.DeserializePackageList(File.ReadAllBytes(path), path);
                // Where each shipped file is, checked now so a missing one is reported once, by name.
                string?[] paths = new string?[list.Resources.Count];
                // Both arrays run parallel to list.Resources. A path at index i means the file has
                // the listed length; a null path means problems[i] tells why not. With 500 bytes
                // expected, a 300-byte file gives a length message and a negative length gives "is
                // missing". One bad file does not stop the others from being used.
                string?[] problems = new string?[list.Resources.Count];
                for (int i = 0; i < list.Resources.Count; i++)
                {
                    VersionListResource resource = list.Resources[i];
                    try
                    {
                        string file = ResourceNames.GetFullPath(readOnlyPath, ResourceFileNames.GetDownloadFileName(resource), path);
                        long fileLength = ResourceFiles.GetLength(file);
                        if (fileLength == resource.CompressedLength)
                        {
                            paths[i] = file;
                        }
                        else
                        {
                            problems[i] = fileLength < 0
                                ? $"its file '{file}' is missing"
                                : $"its file '{file}' is {fileLength} bytes long, expected {resource.CompressedLength}";
                        }
                    }
                    catch (ResourceFormatException e)
                    {
                        problems[i] = e.Cause;
                    }
                }
                MainLoop.PostAndEndWork(() => OnPackageListRead(list, paths, problems, initResourcesCompleteCallback));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string message = e.Message;
                MainLoop.PostAndEndWork(() =>
                {
                    // The completion callback is not called on this path; the failed state and the
                    // log entry are what tell of the failure.
                    m_Owner.EnterState(ResourceManagerState.InitialisationFailed);
                    Log.Error("Init resources failed, the package list can not be used: {0}", message);
                });
            }
        });
    }

    /// <summary>
    /// Whether the stored version list has <paramref name="latestInternalResourceVersion"/> (and, when given, the
    /// described length and hash code); it then becomes the current list.
    /// </summary>
    public CheckVersionListResult CheckStoredList(int latestInternalResourceVersion, (int Length, int HashCode)? expected)
    {
        string path = VersionListPath;
        long length = ResourceFiles.GetLength(path);
        if (length < 0)
        {
            return CheckVersionListResult.NeedUpdate;
        }
        // A cheap test that spares reading the file: if 1200 bytes are described and 1180 are
        // stored, the answer is NeedUpdate at once.
        if (expected is { } numbers && length != numbers.Length)
        {
            // Another list than the one the version file describes (another build, or a local edit).
            return CheckVersionListResult.NeedUpdate;
        }
        VersionList list;
        try
        {
            if (length > VersionListSerializer.MaxListLength)
            {
                throw new ResourceFormatException(path, $"it is {length} bytes long, more than a version list may be");
            }
            byte[] bytes = File.ReadAllBytes(path);
            // The length is compared again on the bytes actually read, because the file can change
            // after GetLength; the hash then catches a different list of equal length.
            if (expected is { } described && (bytes.Length != described.Length || VersionListSerializer.ComputeHashCode(bytes) != described.HashCode))
            {
                return CheckVersionListResult.NeedUpdate;
            }
            list = VersionListSerializer.Deserialize(bytes, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Stored version list is not usable and will be downloaded again: {0}", e.Message);
            return CheckVersionListResult.NeedUpdate;
        }
        // The version must be equal, not merely as new: a stored version 7 is refused when 6 is
        // asked for. Each NeedUpdate return leaves the index as it was.
        if (list.InternalResourceVersion != latestInternalResourceVersion)
        {
            return CheckVersionListResult.NeedUpdate;
        }
        m_Index.SetVersionList(list);
        return CheckVersionListResult.Updated;
    }

    /// <summary>Starts downloading the version list the four numbers describe; puts the manager in its updating-version-list state.</summary>
    public void Start(string prefix, int versionListLength, int versionListHashCode, int versionListCompressedLength, int versionListCompressedHashCode, UpdateVersionListCallbacks updateVersionListCallbacks)
    {
        string fileName = ResourceFileNames.GetVersionListDownloadFileName(versionListCompressedHashCode);
        ResourceChecksums checksums = new(versionListLength, versionListHashCode, versionListCompressedLength, versionListCompressedHashCode);
        // The path is resolved before EnterState, so an exception thrown here leaves the manager's
        // state and m_Update unchanged.
        VersionListUpdate update = new(fileName, DownloadTarget.CombineUri(prefix, fileName), ResourceNames.GetFullPath(m_Owner.ReadWritePath, fileName, "read-write folder"), checksums, updateVersionListCallbacks);
        m_Owner.EnterState(ResourceManagerState.UpdatingVersionList);
        // Must be set before Finish or StartDownload is called, as Finish drops an update that is
        // not the current one.
        m_Update = update;
        if (versionListLength < 0 || versionListCompressedLength < 0 || versionListLength > VersionListSerializer.MaxListLength)
        {
            // Finish runs directly here, so for an out-of-range length such as -1 the failure
            // callback is called before Start returns.
            Finish(update, $"'{fileName}' is not usable: its announced length {versionListLength} (compressed {versionListCompressedLength}) is out of range");
            return;
        }
        StartDownload(update);
    }

    /// <summary>The current list, read from the read-write folder when no call has loaded it yet.</summary>
    public VersionList EnsureVersionList(string what)
    {
        if (m_Index.VersionList is VersionList current)
        {
            return current;
        }
        string path = VersionListPath;
        try
        {
            if (ResourceFiles.GetLength(path) < 0)
            {
                // The caller's text in what opens the message, so the error names the operation
                // that needed the list.
                throw new FrameworkException($"{what} needs a version list: none is stored at '{path}' and none was updated.");
            }
            VersionList list = VersionListSerializer.Deserialize(File.ReadAllBytes(path), path);
            m_Index.SetVersionList(list);
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FrameworkException($"{what} needs a version list: {e.Message}", e);
        }
    }

    /// <summary>Takes a finished download when it is the version list's; false when it is another part's.</summary>
    public bool OnDownloadSuccess(DownloadSuccessEventArgs e)
    {
        if (e.UserData is not VersionListUpdate update)
        {
            return false;
        }
        // A retry keeps the same update object but gets a new serial id, so both are compared:
        // after attempt 4 was replaced by attempt 5, an event carrying 4 is ignored. The method
        // still returns true then, because the result tells whose download it is, not whether it
        // was used.
        if (ReferenceEquals(m_Update, update) && update.SerialId == e.SerialId)
        {
            OnDownloaded(update);
        }
        return true;
    }

    /// <summary>Takes a failed download when it is the version list's; false when it is another part's.</summary>
    public bool OnDownloadFailure(DownloadFailureEventArgs e)
    {
        if (e.UserData is not VersionListUpdate update)
        {
            return false;
        }
        if (ReferenceEquals(m_Update, update) && update.SerialId == e.SerialId)
        {
            OnDownloadFailed(update, e.ErrorMessage);
        }
        return true;
    }

    public void Shutdown(IDownloadManager? downloadManager)
    {
        // The id is positive only once AddDownload has returned one; before that there is nothing
        // to remove.
        if (m_Update is { SerialId: > 0 } update)
        {
            downloadManager?.RemoveDownload(update.SerialId);
        }
        m_Update = null;
    }

    private void OnPackageListRead(VersionList list, string?[] paths, string?[] problems, InitResourcesCompleteCallback callback)
    {
        if (m_Owner.IsShutDown)
        {
            return;
        }
        // Comes first because the lookups below need the index to know this list's resources.
        m_Index.SetVersionList(list);
        for (int i = 0; i < list.Resources.Count; i++)
        {
            VersionListResource resource = list.Resources[i];
            // The index gives one resource per name, while the list may hold others under that
            // name. Entries that are not the very object the index chose are skipped, and their
            // problems are not logged.
            if (!m_Index.TryGetResource(resource.Name, out ResourceInfo info) || !ReferenceEquals(info.Resource, resource))
            {
                continue;
            }
            if (paths[i] is string path)
            {
                // Marked unverified because only the length was compared, not the hash. Group
                // refresh is held back and done once after the loop instead of once per resource.
                info.SetLocation(ResourceLocation.ReadOnly, path, verified: false, refreshGroups: false);
            }
            else
            {
                Log.Error("Packaged resource '{0}' can not be used: {1}.", info.FullName, problems[i]);
            }
        }
        m_Index.RefreshGroups();
        m_Index.Checked = true;
        // Locations, groups and the Checked flag are all in place before the state is settled and
        // the callback runs, so the callback can rely on them.
        m_Owner.SettleState();
        callback();
    }

    private void StartDownload(VersionListUpdate update)
    {
        try
        {
            // The update travels as user data and comes back in the download events, which is how
            // the handlers recognise it. Each attempt overwrites the serial id.
            update.SerialId = m_Owner.DownloadManager!.AddDownload(update.DownloadPath, update.DownloadUri, int.MaxValue, update, DownloadTarget.Verifier);
        }
        catch (FrameworkException e)
        {
            string message = e.Message;
            // A download that could not even be added ends the update without using the retries.
            m_Owner.Defer(() => Finish(update, message));
        }
    }

    private void OnDownloaded(VersionListUpdate update)
    {
        string storedPath = VersionListPath;
        MainLoop.BeginWork();
        Task.Run(() =>
        {
            string? error = null;
            VersionList? list = null;
            try
            {
                // The order protects the stored list: the bytes are decoded against the checksums
                // and parsed before WriteAtomic replaces the file, so a download failing either
                // step leaves the old list in place.
                byte[] download = File.ReadAllBytes(update.DownloadPath);
                byte[] plain = VersionListSerializer.DecodeDownloadToPlain(download, update.Checksums, update.FileName);
                list = VersionListSerializer.Deserialize(plain, update.FileName);
                ResourceFiles.WriteAtomic(storedPath, plain);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            // The downloaded file is only an intermediate form, so it is removed after success and
            // after a caught failure alike.
            ResourceFiles.TryDelete(update.DownloadPath);
            MainLoop.PostAndEndWork(() =>
            {
                // Both tests are needed: if parsing worked but the write failed, list is set and
                // error is too, and the index must not take a list that was not stored. Setting
                // the index before Finish lets the success callback see the new list.
                if (list is not null && error is null && !m_Owner.IsShutDown && ReferenceEquals(m_Update, update))
                {
                    m_Index.SetVersionList(list);
                }
                Finish(update, error, storedPath);
            });
        });
    }

    private void OnDownloadFailed(VersionListUpdate update, string errorMessage)
    {
        int retries = m_Owner.UpdateRetryCount;
        // With a retry count of 3, the first three failures raise RetryCount to 1, 2 and 3 and
        // start again, and the fourth ends the update: four attempts in all. With 0 the first
        // failure is final. Errors found while decoding or storing go straight to Finish and are
        // not retried.
        if (update.RetryCount < retries)
        {
            update.RetryCount++;
            Log.Info("Version list download from '{0}' failed ({1}); retry {2} of {3}.", update.DownloadUri, errorMessage, update.RetryCount, retries);
            StartDownload(update);
            return;
        }
        Finish(update, errorMessage);
    }

    private void Finish(VersionListUpdate update, string? errorMessage, string? storedPath = null)
    {
        if (!ReferenceEquals(m_Update, update) || m_Owner.IsShutDown)
        {
            return;
        }
        // Cleared and settled before any callback runs, so a callback that starts another update
        // does not have its new m_Update wiped out here.
        m_Update = null;
        m_Owner.SettleState();
        UpdateVersionListCallbacks callbacks = update.Callbacks;
        if (errorMessage is null)
        {
            // A null error comes only from OnDownloaded, which passes the stored path along, so
            // storedPath is not null here.
            callbacks.UpdateVersionListSuccessCallback(storedPath!, update.DownloadUri);
            return;
        }
        if (callbacks.UpdateVersionListFailureCallback is null)
        {
            Log.Warning("Update version list from '{0}' failed: {1}", update.DownloadUri, errorMessage);
            return;
        }
        callbacks.UpdateVersionListFailureCallback(update.DownloadUri, errorMessage);
    }

    /// <summary>One version list update: what to fetch and how to check it.</summary>
    private sealed class VersionListUpdate : DownloadTarget
    {
        /// <summary>
        /// The base class gets the compressed length and hash, which describe the file as
        /// downloaded; the full checksums are kept for the decoding step.
        /// </summary>
        public VersionListUpdate(string fileName, string downloadUri, string downloadPath, ResourceChecksums checksums, UpdateVersionListCallbacks callbacks)
            : base(fileName, downloadUri, downloadPath, checksums.CompressedLength, checksums.CompressedHashCode)
        {
            FileName = fileName;
            Checksums = checksums;
            Callbacks = callbacks;
        }

        public string FileName { get; }

        public ResourceChecksums Checksums { get; }

        public UpdateVersionListCallbacks Callbacks { get; }
    }
}
