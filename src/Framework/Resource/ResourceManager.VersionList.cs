/*
 * Obtains the list that says which resources exist, by three routes. InitResources reads the
 * shipped package list, CheckVersionList reads the stored list and tells whether it is still
 * current, and UpdateVersionList downloads, checks and stores a new one. The first and last do
 * their file work in a task and post the outcome to the main loop, while CheckVersionList works
 * within the call. Each route hands a usable list to SetVersionList, and m_VersionListUpdate
 * identifies the running download so that results of any other update are ignored.
 */
using Engine;
using Framework.Resource.Format;

namespace Framework.Resource;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Not null while an update runs. It is also compared by reference, so a result that belongs to
    /// another update, or to one already finished, changes nothing.
    /// </summary>
    private VersionListUpdate? m_VersionListUpdate;
    /// <summary>
    /// Set just before the package read starts, after the argument and mode checks, so a refused
    /// call can be repeated but a started one can not.
    /// </summary>
    private bool m_InitResourcesStarted;
    /// <summary>
    /// Set by VerifyResources and cleared before its callback is queued.
    /// </summary>
    private bool m_Verifying;
    private bool m_Checking;

    /// <inheritdoc />
    public bool UpdatingVersionList => m_VersionListUpdate is not null;

    /// <inheritdoc />
    public bool Verifying => m_Verifying;

    /// <inheritdoc />
    public bool Checking => m_Checking;

    /// <summary>An operation runs that works on the lists or the stored files (on-demand downloads included).</summary>
    private bool IsBusy => IsListOperationRunning || m_UpdatingGroup is not null || m_UpdateTasks.Count > 0;

    /// <summary>
    /// Covers the operations that have the lists to themselves; IsBusy adds group updates and
    /// single downloads to these.
    /// </summary>
    private bool IsListOperationRunning => m_VersionListUpdate is not null || m_Verifying || m_Checking;

    /// <inheritdoc />
    public void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback)
    {
        if (initResourcesCompleteCallback is null)
        {
            throw new FrameworkException("Init resources complete callback is invalid.");
        }
        if (m_EditorResourceMode)
        {
            // Loose files need no list; answer as the package route would, later on the loop.
            m_InUse = true;
            Defer(() => initResourcesCompleteCallback());
            return;
        }
        if (!IsPackageMode)
        {
            throw new FrameworkException($"Init resources is only for package mode; the resource mode is {m_ResourceMode}.");
        }
        if (m_InitResourcesStarted)
        {
            throw new FrameworkException("Init resources has already been called.");
        }
        if (m_ReadOnlyPath.Length == 0)
        {
            throw new FrameworkException("Read-only path is not set.");
        }
        m_InitResourcesStarted = true;
        m_InUse = true;
        // Copied so that the task works with the path as it was at the call and does not read the
        // field from another thread.
        string readOnlyPath = m_ReadOnlyPath;
        // Each way out of the task below, success or caught failure, posts one PostAndEndWork that
        // balances this call.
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
                // Tested before the read, so an oversized file is refused without being loaded
                // into memory.
                if (length > VersionListSerializer.MaxListLength)
                {
                    throw new ResourceFormatException(path, $"it is {length} bytes long, more than a package list may be");
                }
                VersionList list = VersionListSerializer.DeserializePackageList(File.ReadAllBytes(path), path);
                // Where each shipped file is, checked now so a missing one is reported once, by name.
                string?[] paths = new string?[list.Resources.Count];
                // Runs parallel to paths and list.Resources: for each index either the path or the
                // problem is set, never both. OnPackageListRead relies on this when it logs
                // problems[i] for a null path.
                string?[] problems = new string?[list.Resources.Count];
                for (int i = 0; i < list.Resources.Count; i++)
                {
                    VersionListResource resource = list.Resources[i];
                    try
                    {
                        string file = GetStorePath(readOnlyPath, ResourceFileNames.GetDownloadFileName(resource), path);
                        long fileLength = ResourceFiles.GetLength(file);
                        // Compares the length alone, which needs no reading of the file. A
                        // resource of 1000 bytes whose file has 900 gets a problem text with both
                        // numbers, and a negative length means the file is missing.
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
                        // One bad entry is noted and the loop goes on, so the other resources stay
                        // usable.
                        problems[i] = e.Cause;
                    }
                }
                MainLoop.PostAndEndWork(() => OnPackageListRead(list, paths, problems, initResourcesCompleteCallback));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string message = e.Message;
                // A failure at this level is logged and no list is set; the complete callback
                // belongs to the successful path.
                MainLoop.PostAndEndWork(() => Log.Error("Init resources failed, the package list can not be used: {0}", message));
            }
        });
    }

    /// <inheritdoc />
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        // Without numbers to compare, the stored list is judged by its internal resource version
        // alone.
        return CheckVersionList(latestInternalResourceVersion, null);
    }

    /// <inheritdoc />
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion, int versionListLength, int versionListHashCode)
    {
        return CheckVersionList(latestInternalResourceVersion, (versionListLength, versionListHashCode));
    }

    private CheckVersionListResult CheckVersionList(int latestInternalResourceVersion, (int Length, int HashCode)? expected)
    {
        EnsureUpdatable("Check version list");
        if (IsBusy)
        {
            throw new FrameworkException("Check version list can not run while another resource operation runs.");
        }
        m_InUse = true;
        string path = VersionListPath;
        long length = ResourceFiles.GetLength(path);
        if (length < 0)
        {
            // A negative length means no list is stored, as on a first start.
            return CheckVersionListResult.NeedUpdate;
        }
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
            // The length is compared again because the file may have changed between the first
            // look and the read. The hash is taken from the very bytes that are parsed next.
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
        // Any difference asks for an update, not just an older list: with version 12 stored and 11
        // announced the answer is NeedUpdate too.
        if (list.InternalResourceVersion != latestInternalResourceVersion)
        {
            return CheckVersionListResult.NeedUpdate;
        }
        // The stored list becomes the manager's current one at this point; the NeedUpdate answers
        // above leave the current list untouched.
        SetVersionList(list);
        return CheckVersionListResult.Updated;
    }

    /// <inheritdoc />
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength, int versionListCompressedHashCode, UpdateVersionListCallbacks updateVersionListCallbacks)
    {
        if (updateVersionListCallbacks is null)
        {
            throw new FrameworkException("Update version list callbacks is invalid.");
        }
        EnsureUpdatable("Update version list");
        if (IsBusy)
        {
            throw new FrameworkException("Update version list can not run while another resource operation runs.");
        }
        string prefix = m_UpdatePrefix ?? throw new FrameworkException("Update version list needs the update prefix, which is not set.");
        if (m_DownloadManager is null)
        {
            throw new FrameworkException("Update version list needs the download module, which is not set.");
        }
        if (m_ReadWritePath.Length == 0)
        {
            throw new FrameworkException("Read-write path is not set.");
        }
        // Set after all the refusals above, so a call that throws does not mark the resources as
        // in use.
        m_InUse = true;
        // The name is derived from the compressed hash, and the same name serves for the download
        // address and the temporary file in the read-write folder.
        string fileName = ResourceFileNames.GetVersionListDownloadFileName(versionListCompressedHashCode);
        ResourceChecksums checksums = new(versionListLength, versionListHashCode, versionListCompressedLength, versionListCompressedHashCode);
        VersionListUpdate update = new(fileName, CombineUri(prefix, fileName), GetStorePath(m_ReadWritePath, fileName, "read-write folder"), checksums, updateVersionListCallbacks);
        // Must be set before the length test, because FinishVersionList ignores an update that is
        // not the current one and the failure would then go unreported.
        m_VersionListUpdate = update;
        // A length of -1, or a plain length above MaxListLength, ends the update before anything
        // is requested. Zero passes this test and is left to the later checks.
        if (versionListLength < 0 || versionListCompressedLength < 0 || versionListLength > VersionListSerializer.MaxListLength)
        {
            FinishVersionList(update, $"'{fileName}' is not usable: its announced length {versionListLength} (compressed {versionListCompressedLength}) is out of range");
            return;
        }
        StartVersionListDownload(update);
    }

    /// <summary>
    /// Guards the operations that work on the read-write folder. Editor mode is tested first
    /// because it applies whatever resource mode is set.
    /// </summary>
    private void EnsureUpdatable(string what)
    {
        if (m_EditorResourceMode)
        {
            throw new FrameworkException($"{what} is not available in editor resource mode.");
        }
        if (IsPackageMode)
        {
            throw new FrameworkException($"{what} is not available in package mode.");
        }
    }

    private void OnPackageListRead(VersionList list, string?[] paths, string?[] problems, InitResourcesCompleteCallback callback)
    {
        if (m_IsShutDown)
        {
            return;
        }
        SetVersionList(list);
        for (int i = 0; i < list.Resources.Count; i++)
        {
            VersionListResource resource = list.Resources[i];
            // The list can hold several entries for one name, while m_Resources keeps one per
            // name. Entries that are not the kept object are skipped, so a variant not in use gets
            // no location and logs no error.
            if (!m_Resources.TryGetValue(resource.Name, out ResourceInfo? info) || !ReferenceEquals(info.Resource, resource))
            {
                continue;
            }
            if (paths[i] is string path)
            {
                // Only the length was compared, hence verified is false. Groups are not refreshed
                // here because RefreshGroups does it once after the loop rather than for each
                // resource.
                info.SetLocation(ResourceLocation.ReadOnly, path, verified: false, refreshGroups: false);
            }
            else
            {
                Log.Error("Packaged resource '{0}' can not be used: {1}.", info.FullName, problems[i]);
            }
        }
        RefreshGroups();
        // Set before the callback, so code in the callback already finds the resources checked.
        m_Checked = true;
        callback();
    }

    private void StartVersionListDownload(VersionListUpdate update)
    {
        try
        {
            // Each attempt is a new download with its own serial id, so a retry overwrites the id
            // of the failed attempt.
            update.SerialId = m_DownloadManager!.AddDownload(update.DownloadPath, update.DownloadUri, int.MaxValue, update, s_DownloadVerifier);
        }
        catch (FrameworkException e)
        {
            string message = e.Message;
            // Deferred so that the failure callback does not run inside the call that tried to
            // start the download. A request refused here ends the update without using up retries.
            Defer(() => FinishVersionList(update, message));
        }
    }

    /// <summary>
    /// Takes over when the compressed file has arrived: a task decodes it, parses it and stores the
    /// plain form, then the main loop makes it current. A failure here ends the update at once,
    /// since retries are counted for failed downloads alone.
    /// </summary>
    private void OnVersionListDownloaded(VersionListUpdate update)
    {
        string storedPath = VersionListPath;
        MainLoop.BeginWork();
        Task.Run(() =>
        {
            string? error = null;
            VersionList? list = null;
            try
            {
                byte[] download = File.ReadAllBytes(update.DownloadPath);
                byte[] plain = VersionListSerializer.DecodeDownloadToPlain(download, update.Checksums, update.FileName);
                list = VersionListSerializer.Deserialize(plain, update.FileName);
                // Comes after Deserialize, so bytes that can not be parsed do not replace the
                // stored list. The plain form is written because CheckVersionList compares the
                // stored file with the uncompressed length and hash.
                ResourceFiles.WriteAtomic(storedPath, plain);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            // The temporary download is removed after success and after a caught failure alike;
            // the outcome of the deletion does not affect the update.
            ResourceFiles.TryDelete(update.DownloadPath);
            MainLoop.PostAndEndWork(() =>
            {
                // A failed write leaves list filled and error set, so both are tested: a list that
                // could not be stored does not become current.
                if (list is not null && error is null && !m_IsShutDown && ReferenceEquals(m_VersionListUpdate, update))
                {
                    SetVersionList(list);
                }
                FinishVersionList(update, error, storedPath);
            });
        });
    }

    private void OnVersionListDownloadFailed(VersionListUpdate update, string errorMessage)
    {
        // A retry count of 3 allows 4 attempts in all: the first one and 3 retries. With 0 the
        // first failure is final.
        if (update.RetryCount < m_UpdateRetryCount)
        {
            update.RetryCount++;
            Log.Info("Version list download from '{0}' failed ({1}); retry {2} of {3}.", update.DownloadUri, errorMessage, update.RetryCount, m_UpdateRetryCount);
            StartVersionListDownload(update);
            return;
        }
        FinishVersionList(update, errorMessage);
    }

    /// <summary>
    /// Ends an update by exactly one outcome: success when errorMessage is null, which requires
    /// storedPath, otherwise failure. A second call for the same update finds the field cleared and
    /// returns.
    /// </summary>
    private void FinishVersionList(VersionListUpdate update, string? errorMessage, string? storedPath = null)
    {
        if (!ReferenceEquals(m_VersionListUpdate, update) || m_IsShutDown)
        {
            return;
        }
        // Cleared before the callbacks run, so a callback can start another check or update
        // without being refused as busy.
        m_VersionListUpdate = null;
        UpdateVersionListCallbacks callbacks = update.Callbacks;
        if (errorMessage is null)
        {
            callbacks.UpdateVersionListSuccessCallback(storedPath!, update.DownloadUri);
            return;
        }
        // The failure callback is optional; without one the reason still reaches the log.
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
        /// The base class gets the compressed numbers because that is the form being downloaded;
        /// the full checksums are kept for decoding to the plain list.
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
