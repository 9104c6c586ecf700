/*
 * Turns asset names into loaded engine objects, shares each one between its holders and destroys
 * it when the last holder lets go. A request becomes a waiter on a load; the load acquires its
 * dependencies as further loads, gets its bytes from a loose file or a resource, and ends in
 * TryFinish, which builds the asset and tells the waiters. Pool threads do the file work and post
 * results back to the main loop, where the dictionaries, counts and callbacks are handled. Each
 * successful waiter owns one reference, given back through UnloadAsset or, for dependencies, when
 * the dependent asset goes.
 */
using System.Diagnostics;
using Engine;
using Engine.Assets;
using Framework.Resource.Format;
using Microsoft.Win32.SafeHandles;

namespace Framework.Resource;

/// <summary>
/// The resource manager's asset loader: loads assets with their dependencies from the resources the index locates (or
/// from loose files in editor resource mode), reading and decoding files off the loop, a few at once by priority, and
/// holds the loaded assets with their holders' counts. Holds the running loads, the waiting reads and the loaded assets.
/// </summary>
internal sealed class AssetLoader
{
    /// <summary>File reads that run at once; more wait, highest priority first.</summary>
    private static readonly int s_MaxReads = Math.Max(4, Environment.ProcessorCount);

    /// <summary>
    /// Keyed by KeyOf, so one name can be present both as text and as a native asset. TryFinish
    /// fills this and the next dictionary together, and Release empties them together.
    /// </summary>
    private readonly Dictionary<string, LoadedAsset> m_LoadedByKey = new(StringComparer.Ordinal);
    /// <summary>
    /// Compared by identity, because UnloadAsset is handed the object itself and must find exactly
    /// that instance.
    /// </summary>
    private readonly Dictionary<object, LoadedAsset> m_LoadedByAsset = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Loads still running, by the same key. A second request for a key found here joins that load
    /// instead of reading the file again.
    /// </summary>
    private readonly Dictionary<string, AssetLoad> m_AssetLoads = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept sorted by falling priority, with equal priorities in order of arrival; the next read to
    /// start is at index 0.
    /// </summary>
    private readonly List<PendingRead> m_PendingReads = [];
    /// <summary>
    /// Raised in PumpReads and lowered in the completion that RunRead posts, so it covers a read
    /// until its result is back on the loop.
    /// </summary>
    private int m_ReadsInFlight;
    private long m_ReadSequence;
    private readonly ResourceManager m_Owner;
    private readonly ResourceIndex m_Index;
    /// <summary>
    /// Counts callers' requests, not loads: two requests sharing one load count as 2, and
    /// dependencies count as 0.
    /// </summary>
    private int m_LoadingCount;

    public AssetLoader(ResourceManager owner, ResourceIndex index)
    {
        m_Owner = owner;
        m_Index = index;
    }

    /// <summary>Asset loads that have not called back yet.</summary>
    public int LoadingAssetCount => m_LoadingCount;

    /// <summary>Assets that are loaded and held.</summary>
    public int LoadedAssetCount => m_LoadedByAsset.Count;

    /// <summary>
    /// When this is false, a load whose resource is not ready fails at once instead of waiting for
    /// a download.
    /// </summary>
    private bool CanDownloadOnDemand => m_Owner.ResourceMode == ResourceMode.UpdatableWhilePlaying && m_Index.Checked && m_Owner.UpdatePrefix is not null && m_Owner.DownloadManager is not null;

    /// <summary>See <see cref="IResourceManager.LoadAsset"/>.</summary>
    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData)
    {
        // Missing callbacks are the one bad argument that throws here, since there would be nobody
        // to report to. A bad name or type is reported through the failure callback.
        if (loadAssetCallbacks is null)
        {
            throw new FrameworkException("Load asset callbacks is invalid.");
        }
        LoadRequest request = new(assetName ?? string.Empty, assetType, loadAssetCallbacks, userData);
        // Balanced by LoadRequest.Complete, which failed checks reach too, by way of DeferFailure.
        m_LoadingCount++;
        m_Owner.MarkInUse();
        if (string.IsNullOrEmpty(assetName))
        {
            DeferFailure(request, LoadResourceStatus.NotExist, "Asset name is invalid: it is empty.");
            return;
        }
        if (assetType is not null && !typeof(EngineObject).IsAssignableFrom(assetType))
        {
            DeferFailure(request, LoadResourceStatus.TypeError, $"Asset '{assetName}' can not be loaded as '{assetType.FullName}': assets are engine objects.");
            return;
        }
        // A name that loads as text anyway shares one asset between typed and untyped requests.
        bool asText = assetType == typeof(TextAsset) || AssetDatabase.KindOf(assetName) == AssetKind.Text;
        if (m_Owner.EditorResourceMode)
        {
            if (!TryGetEditorAssetPath(assetName, out string path, out string error))
            {
                DeferFailure(request, LoadResourceStatus.NotExist, error);
                return;
            }
            // No list entry is passed, so the load has no listed dependencies; what the file
            // refers to is read while the asset is being built.
            Acquire(KeyOf(assetName, asText), assetName, asText, null, null, path, priority, request);
            return;
        }
        if (!m_Index.TryGetAsset(assetName, out AssetInfo info, out ResourceInfo resource))
        {
            DeferFailure(request, LoadResourceStatus.NotExist, m_Index.VersionList is null
                ? $"Asset '{assetName}' does not exist: no resource list is loaded yet."
                : $"Asset '{assetName}' does not exist.");
            return;
        }
        Acquire(KeyOf(assetName, asText), assetName, asText, info, resource, null, priority, request);
    }

    /// <summary>See <see cref="IResourceManager.UnloadAsset"/>.</summary>
    public void UnloadAsset(object asset)
    {
        if (asset is null)
        {
            throw new FrameworkException("Asset to unload is invalid: null.");
        }
        if (!m_LoadedByAsset.TryGetValue(asset, out LoadedAsset? loaded))
        {
            throw new FrameworkException($"Asset '{(asset as EngineObject)?.Name ?? asset.ToString()}' was not loaded by the resource manager, or is already released.");
        }
        // Gives back one reference only. A caller that loaded the same asset twice has to unload
        // it twice.
        Release(loaded);
    }

    /// <summary>The file of an editor asset name under the editor asset root, after checking it is an "Assets/..." name inside the root.</summary>
    public bool TryGetEditorAssetPath(string assetName, out string path, out string error)
    {
        path = string.Empty;
        string? problem = ResourceNames.GetPathNameError(assetName);
        if (problem is null && !assetName.StartsWith("Assets/", StringComparison.Ordinal))
        {
            problem = $"the name '{assetName}' does not start with \"Assets/\"";
        }
        if (problem is null)
        {
            try
            {
                path = ResourceNames.GetFullPath(m_Owner.EditorAssetRoot, assetName, "editor asset root");
                error = string.Empty;
                return true;
            }
            catch (ResourceFormatException e)
            {
                // A path refused by GetFullPath becomes the same kind of error text as a malformed
                // name, so callers see false and a message rather than an exception.
                problem = e.Cause;
            }
        }
        error = $"Asset name '{assetName}' is invalid: {problem}.";
        return false;
    }

    /// <summary>A resource's download ended, ready (<paramref name="errorMessage"/> null) or failed for good: the loads waiting for it go on.</summary>
    public void OnResourceSettled(ResourceInfo resource, string? errorMessage)
    {
        List<AssetLoad>? waiters = resource.Reads.ReadyWaiters;
        // The list is detached before it is walked. Failing a load can run a callback that
        // requests another asset of this resource, and that load must go into a fresh list.
        resource.Reads.ReadyWaiters = null;
        if (waiters is null)
        {
            return;
        }
        foreach (AssetLoad load in waiters)
        {
            if (errorMessage is null)
            {
                // Reading starts even while dependencies are still loading; TryFinish waits for
                // both.
                ReadAssetBytes(load);
            }
            else
            {
                FailBytes(load, LoadResourceStatus.NotReady, $"Resource '{resource.FullName}' of asset '{load.Name}' could not be downloaded: {errorMessage}");
            }
        }
    }

    /// <summary>
    /// Forgets all loads without calling back and without destroying the loaded assets. The reads
    /// in flight are not reset, because their posted completions still lower that count.
    /// </summary>
    public void Shutdown()
    {
        m_PendingReads.Clear();
        m_AssetLoads.Clear();
        m_LoadedByKey.Clear();
        m_LoadedByAsset.Clear();
        m_LoadingCount = 0;
    }

    /// <summary>
    /// The name "x" gives "T|x" as text and "N|x" otherwise, so the two forms are loaded, counted
    /// and released separately.
    /// </summary>
    private static string KeyOf(string assetName, bool asText) => asText ? "T|" + assetName : "N|" + assetName;

    private void DeferFailure(LoadRequest request, LoadResourceStatus status, string message)
    {
        // Deferred so that the caller's failure callback does not run inside its own LoadAsset
        // call.
        m_Owner.Defer(() => CompleteWaiter(request, null, status, message));
    }

    /// <summary>
    /// Takes one of three routes: an asset already loaded gains a reference, a running load gains a
    /// waiter, and otherwise a new load starts. In none of them is the waiter completed before this
    /// method returns.
    /// </summary>
    private void Acquire(string key, string name, bool asText, AssetInfo? info, ResourceInfo? resource, string? editorPath, int priority, LoadWaiter waiter)
    {
        if (m_LoadedByKey.TryGetValue(key, out LoadedAsset? loaded))
        {
            // The reference is taken now, so a release by another holder before the callback cannot drop the asset.
            loaded.RefCount++;
            m_Owner.Defer(() => CompleteWaiter(waiter, loaded, LoadResourceStatus.Success, null));
            return;
        }
        if (m_AssetLoads.TryGetValue(key, out AssetLoad? running))
        {
            // The running load keeps the priority of whoever started it, even if this request
            // asked for a higher one. The reference for this waiter is counted when the load
            // finishes.
            running.Waiters.Add(waiter);
            return;
        }
        AssetLoad load = new(key, name, asText, info, resource, editorPath, priority);
        load.Waiters.Add(waiter);
        m_AssetLoads.Add(key, load);
        StartAssetLoad(load);
    }

    private void StartAssetLoad(AssetLoad load)
    {
        // Holds TryFinish back until this method ends. Otherwise a failure found below could
        // finish the load, and run callbacks, while it is still being set up.
        load.Starting = true;
        int dependencyCount = load.Info?.DependencyCount ?? 0;
        load.Dependencies = dependencyCount == 0 ? [] : new LoadedAsset?[dependencyCount];
        // Set to the full number before any dependency is acquired, then lowered once per outcome.
        // With 3 dependencies of which 1 is missing, it goes to 2 in this loop and reaches 0 after
        // two completions.
        load.PendingDependencies = dependencyCount;
        for (int i = 0; i < dependencyCount; i++)
        {
            string dependency = load.Info!.Value.GetDependencyName(i);
            if (!m_Index.TryGetAsset(dependency, out AssetInfo dependencyInfo, out ResourceInfo dependencyResource))
            {
                load.PendingDependencies--;
                // Only the first error is kept for the message. The loop goes on, so the other
                // dependencies are still acquired, and TryFinish releases them when the load
                // fails.
                load.DependencyError ??= $"its dependency '{dependency}' does not exist";
                continue;
            }
            bool dependencyAsText = AssetDatabase.KindOf(dependency) == AssetKind.Text;
            // The dependency inherits this load's priority, and index i is the slot its waiter
            // fills in the Dependencies array.
            Acquire(KeyOf(dependency, dependencyAsText), dependency, dependencyAsText, dependencyInfo, dependencyResource, null, load.Priority, new DependencyWaiter(load, i, dependency));
        }

        if (load.Resource is ResourceInfo resource && !resource.Ready)
        {
            if (CanDownloadOnDemand)
            {
                (resource.Reads.ReadyWaiters ??= []).Add(load);
                // Several loads can wait for one resource, but only one download is started. The
                // load is already in the list, so OnResourceSettled finds it however soon it is
                // called.
                if (resource.Update is null)
                {
                    m_Owner.Updater.StartUpdate(resource);
                }
            }
            else
            {
                FailBytes(load, LoadResourceStatus.NotReady, m_Index.Checked
                    ? $"Asset '{load.Name}' is not ready: its resource '{resource.FullName}' is not on this device."
                    : $"Asset '{load.Name}' is not ready: the resources have not been checked yet.");
            }
        }
        else if (load.DependencyError is null)
        {
            // The bytes are read only if no dependency is known to be missing, which spares a read
            // for a load that can not succeed.
            ReadAssetBytes(load);
        }
        else
        {
            // The message may stay empty because TryFinish prefers DependencyError when it builds
            // the text.
            FailBytes(load, LoadResourceStatus.DependencyError, string.Empty);
        }
        load.Starting = false;
        // Calls to TryFinish made during the start returned without effect. If nothing is left to
        // wait for, no later event would finish the load, so one more try is deferred.
        if (load.PendingDependencies == 0 && load.BytesDone)
        {
            m_Owner.Defer(() => TryFinish(load));
        }
    }

    /// <summary>Gets the asset's bytes: from its loose file, from a resource already open, or by opening the resource first.</summary>
    private void ReadAssetBytes(AssetLoad load)
    {
        if (load.EditorPath is string editorPath)
        {
            string name = load.Name;
            EnqueueRead(load.Priority, () => ReadEditorFile(editorPath, name), result => SetBytes(load, result));
            return;
        }
        ResourceInfo resource = load.Resource!;
        // A resource is open, being opened, or neither. The first load to need it opens it, loads
        // arriving meanwhile join OpenWaiters, and OnResourceOpened sends each of them through
        // this method again.
        if (resource.Reads.File is null)
        {
            if (resource.Reads.OpenWaiters is not null)
            {
                resource.Reads.OpenWaiters.Add(load);
                return;
            }
            // The list must be set before the call: with no file path, OpenResource reports the
            // failure at once, and OnResourceOpened takes its waiters from this list.
            resource.Reads.OpenWaiters = [load];
            OpenResource(resource, load.Priority);
            return;
        }
        if (!resource.Reads.File.TryGetAsset(load.Name, out ResourceFileAsset asset))
        {
            FailBytes(load, LoadResourceStatus.AssetError, $"Asset '{load.Name}' is listed in resource '{resource.FullName}' but its file does not hold it.");
            return;
        }
        if (resource.Reads.FileHoldsData)
        {
            // The bytes are copied out, so the load does not depend on the decoded resource
            // staying in memory.
            SetBytes(load, ReadResult.Of(resource.Reads.File.GetData(asset).ToArray()));
            return;
        }
        // Only the table of a stored resource is in memory, so the asset's byte range is read from
        // the file. Path and label are copied here because the resource can change while the read
        // waits.
        string path = resource.FilePath!;
        string label = resource.FullName;
        EnqueueRead(load.Priority, () => ReadRange(path, asset.Offset, asset.Length, label, load.Name), result => SetBytes(load, result));
    }

    /// <summary>Opens a resource off the loop: checks its file's hash once per run, then reads its table (stored) or decodes it whole (compressed).</summary>
    private void OpenResource(ResourceInfo resource, int priority)
    {
        // These values are copied on the loop so the worker does not read the changing resource.
        // The path also comes back with the result, to detect a move in the meantime.
        string? path = resource.FilePath;
        VersionListResource entry = resource.Resource;
        bool verified = resource.Verified;
        string label = resource.FullName;
        if (path is null)
        {
            OnResourceOpened(resource, ReadResult.Fail(LoadResourceStatus.NotReady, $"Resource '{label}' is not on this device."), path);
            return;
        }
        EnqueueRead(priority, () => OpenResourceFile(path, entry, verified, label), result => OnResourceOpened(resource, result, path));
    }

    private static ReadResult OpenResourceFile(string path, VersionListResource entry, bool verified, string label)
    {
        try
        {
            // A compressed resource has to be decoded as a whole, so its data stays with the
            // opened file and later assets need no further read. The entry's checksums go into the
            // decoding, hence the result counts as checked.
            if (!entry.IsStored)
            {
                byte[] download = File.ReadAllBytes(path);
                byte[] plain = DownloadCodec.Decode(download, entry.Checksums, stored: false, label);
                return ReadResult.Opened(ResourceFile.Read(plain, label), holdsData: true, hashChecked: true);
            }
            bool hashChecked = false;
            // The full hash check reads the stored file once; after a success the resource is
            // marked verified, and opening it again skips to the table.
            if (!verified)
            {
                string? error = ResourceFiles.CheckFile(path, entry.CompressedLength, entry.CompressedHashCode, label);
                if (error is not null)
                {
                    return ReadResult.Fail(LoadResourceStatus.NotReady, error, badCopy: true);
                }
                hashChecked = true;
            }
            using FileStream stream = new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096, FileOptions.None);
            return ReadResult.Opened(ResourceFile.ReadTable(stream, label), holdsData: false, hashChecked);
        }
        catch (ResourceFormatException e)
        {
            // Bad content is flagged as a bad copy, which makes OnResourceOpened discard the file.
            // The I/O errors below are not flagged, since a locked or forbidden file may still be
            // intact.
            return ReadResult.Fail(LoadResourceStatus.NotReady, e.Message, badCopy: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadResult.Fail(LoadResourceStatus.NotReady, $"Resource '{label}' can not be read: {e.Message}");
        }
    }

    private void OnResourceOpened(ResourceInfo resource, ReadResult result, string? path)
    {
        List<AssetLoad> waiters = resource.Reads.OpenWaiters ?? [];
        // Detached before any waiter runs, as a waiter can lead to new requests for this same
        // resource.
        resource.Reads.OpenWaiters = null;
        // The paths are compared because the resource may have been given another file during the
        // read. A table from the old file would then hold the wrong offsets, so the result is
        // dropped and the waiters fail with NotReady.
        if (result.File is not null && string.Equals(path, resource.FilePath, StringComparison.Ordinal))
        {
            resource.Reads.File = result.File;
            resource.Reads.FileHoldsData = result.HoldsData;
            // Uses |= because opening a verified file skips the check and reports false, which
            // must not erase the earlier success.
            resource.Verified |= result.HashChecked;
            foreach (AssetLoad load in waiters)
            {
                ReadAssetBytes(load);
            }
            // Comes after the loop, when each waiter has copied its bytes or queued its own read.
            resource.Reads.ReleaseUnusedData();
            return;
        }
        string message = result.Error ?? $"Resource '{resource.FullName}' changed while it was opened.";
        if (result.BadCopy)
        {
            ForgetBadCopy(resource, message);
        }
        foreach (AssetLoad load in waiters)
        {
            FailBytes(load, result.Error is null ? LoadResourceStatus.NotReady : result.Status, $"Asset '{load.Name}' can not be loaded: {message}");
        }
    }

    /// <summary>A stored copy failed its check when opened: it is never used again, and a downloaded one is deleted so the next check fetches it.</summary>
    private void ForgetBadCopy(ResourceInfo resource, string message)
    {
        Log.Error("Resource '{0}' is not used: {1}", resource.FullName, message);
        // Only a copy in the read-write location is deleted and taken off its list. A copy
        // elsewhere stays on disk and merely loses its location below.
        if (resource.Location == ResourceLocation.ReadWrite && resource.FilePath is string path)
        {
            ResourceFiles.TryDelete(path);
            if (m_Index.RemoveReadWriteEntry(resource.Resource.Name, resource.Resource.Variant))
            {
                m_Index.SaveReadWriteList();
            }
        }
        resource.SetLocation(ResourceLocation.None, null, verified: false);
    }

    private static ReadResult ReadEditorFile(string path, string assetName)
    {
        try
        {
            return ReadResult.Of(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Must stand before the next catch: both types derive from IOException, and a missing
            // file would otherwise be reported as NotReady instead of NotExist.
            return ReadResult.Fail(LoadResourceStatus.NotExist, $"Asset '{assetName}' does not exist: no file at '{path}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadResult.Fail(LoadResourceStatus.NotReady, $"Asset '{assetName}' can not be read: {e.Message}");
        }
    }

    private static ReadResult ReadRange(string path, long offset, int length, string label, string assetName)
    {
        try
        {
            // The array may start uninitialised because the loop below either fills all of it or
            // returns a failure. Length 0 gives an empty, non-null array, which SetBytes accepts
            // as success.
            byte[] bytes = length == 0 ? [] : GC.AllocateUninitializedArray<byte>(length);
            using SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.None);
            int done = 0;
            // One read may return fewer bytes than asked. For length 100, a first read of 60 is
            // followed by one for the other 40 at offset + 60; a read of 0 means the file has
            // ended.
            while (done < length)
            {
                int read = RandomAccess.Read(handle, bytes.AsSpan(done), offset + done);
                if (read == 0)
                {
                    return ReadResult.Fail(LoadResourceStatus.NotReady, $"Asset '{assetName}' can not be read: resource '{label}' ends early.", badCopy: true);
                }
                done += read;
            }
            return ReadResult.Of(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadResult.Fail(LoadResourceStatus.NotReady, $"Asset '{assetName}' can not be read from resource '{label}': {e.Message}");
        }
    }

    private void EnqueueRead(int priority, Func<ReadResult> work, Action<ReadResult> done)
    {
        PendingRead read = new(priority, m_ReadSequence++, work, done);
        int index = m_PendingReads.Count;
        // Walks back past lower priorities only, so equal ones stay in order of arrival. Inserting
        // 3 into 5, 3, 3, 1 moves from index 4 to 3 and stops, giving 5, 3, 3, 3, 1.
        while (index > 0 && m_PendingReads[index - 1].Priority < priority)
        {
            index--;
        }
        m_PendingReads.Insert(index, read);
        PumpReads();
    }

    /// <summary>
    /// Called after each insertion and after each completed read, so a free slot is filled as long
    /// as reads are waiting.
    /// </summary>
    private void PumpReads()
    {
        while (m_ReadsInFlight < s_MaxReads && m_PendingReads.Count > 0)
        {
            PendingRead read = m_PendingReads[0];
            m_PendingReads.RemoveAt(0);
            m_ReadsInFlight++;
            // Paired with PostAndEndWork in RunRead, which therefore has to be reached for each
            // read started here.
            MainLoop.BeginWork();
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.Loader.RunRead(state.Read), (Loader: this, Read: read), preferLocal: false);
        }
    }

    /// <summary>
    /// Runs on a pool thread and leaves the loader's state alone until the posted callback runs.
    /// </summary>
    private void RunRead(PendingRead read)
    {
        ReadResult result;
        try
        {
            result = read.Work();
        }
        catch (Exception e)
        {
            // Catches what the work did not handle itself. An escaping exception would end the
            // process, whereas this way the load fails normally and the slot is given back.
            result = ReadResult.Fail(LoadResourceStatus.NotReady, "Reading failed: " + e.Message);
        }
        MainLoop.PostAndEndWork(() =>
        {
            // The slot is returned even after shutdown; only the result is ignored then, because
            // the loads it belonged to have been forgotten.
            m_ReadsInFlight--;
            if (!m_Owner.IsShutDown)
            {
                read.Done(result);
                PumpReads();
            }
        });
    }

    private void SetBytes(AssetLoad load, ReadResult result)
    {
        if (result.Bytes is null)
        {
            FailBytes(load, result.Status, result.Error ?? $"Asset '{load.Name}' can not be read.");
            return;
        }
        load.Bytes = result.Bytes;
        load.BytesDone = true;
        TryFinish(load);
    }

    /// <summary>
    /// Records the failure without ending the load. Dependencies still under way are waited for
    /// first, so that TryFinish can release each one that arrives.
    /// </summary>
    private void FailBytes(AssetLoad load, LoadResourceStatus status, string message)
    {
        load.BytesStatus = status;
        load.BytesError = message;
        load.BytesDone = true;
        TryFinish(load);
    }

    /// <summary>
    /// Called after every event that might complete the load, in any order. It passes once: when
    /// the start is over, no dependency is pending and the bytes have arrived or failed.
    /// </summary>
    private void TryFinish(AssetLoad load)
    {
        if (load.Starting || load.Finished || load.PendingDependencies > 0 || !load.BytesDone)
        {
            return;
        }
        load.Finished = true;
        // Removed before any callback runs, so a callback that asks for the same asset again after
        // a failure starts a new load instead of joining this finished one.
        m_AssetLoads.Remove(load.Key);
        if (load.DependencyError is not null || load.BytesError is not null)
        {
            // A dependency's failure takes precedence over the load's own, in the status as well
            // as in the message.
            LoadResourceStatus status = load.DependencyError is not null ? LoadResourceStatus.DependencyError : load.BytesStatus;
            string message = load.DependencyError is not null ? $"Asset '{load.Name}' can not be loaded: {load.DependencyError}." : load.BytesError!;
            // Dependencies that did load are held by this load and would stay loaded without this.
            // Slots of failed ones are null and are skipped.
            ReleaseDependencies(load.Dependencies);
            load.Resource?.Reads.ReleaseUnusedData();
            FailWaiters(load, status, message);
            return;
        }

        EngineObject asset;
        try
        {
            Type type = load.AsText ? typeof(TextAsset) : typeof(EngineObject);
            // A listed asset may refer only to dependencies already loaded, while an editor file
            // has its references read from disk during this call.
            asset = AssetDatabase.LoadFromBytes(load.Name, load.Bytes!, type, load.EditorPath is null ? ResolveDependency : ResolveEditorReference);
        }
        catch (Exception e)
        {
            ReleaseDependencies(load.Dependencies);
            load.Resource?.Reads.ReleaseUnusedData();
            FailWaiters(load, LoadResourceStatus.AssetError, $"Asset '{load.Name}' can not be made from its bytes: {e.Message}");
            return;
        }
        load.Bytes = null;
        // The waiters' references are all counted before the first callback. With 3 waiters the
        // count starts at 3, so a callback that unloads at once leaves 2 and the asset survives
        // for the others. The new record also takes over the references on the dependencies.
        LoadedAsset loaded = new(load.Key, load.Name, asset, load.Resource, load.Dependencies) { RefCount = load.Waiters.Count };
        // Registered before the callbacks, so that a callback can already unload the asset or
        // request it again.
        m_LoadedByKey[load.Key] = loaded;
        m_LoadedByAsset[asset] = loaded;
        if (load.Resource is not null)
        {
            load.Resource.Reads.LoadedAssetCount++;
        }
        // The list can not grow during this walk: waiters join through m_AssetLoads, which no
        // longer holds this load.
        foreach (LoadWaiter waiter in load.Waiters)
        {
            CompleteWaiter(waiter, loaded, LoadResourceStatus.Success, null);
        }
    }

    private void FailWaiters(AssetLoad load, LoadResourceStatus status, string message)
    {
        foreach (LoadWaiter waiter in load.Waiters)
        {
            CompleteWaiter(waiter, null, status, message);
        }
    }

    private void CompleteWaiter(LoadWaiter waiter, LoadedAsset? loaded, LoadResourceStatus status, string? message)
    {
        // An exception from one callback is logged here, so the remaining waiters are still told.
        try
        {
            waiter.Complete(this, loaded, status, message);
        }
        catch (Exception e)
        {
            Log.Error("A load asset callback failed: {0}", e);
        }
    }

    private EngineObject ResolveDependency(string assetName, Type type)
    {
        // Chooses text or native by the same rule StartAssetLoad uses for dependencies, so the key
        // matches the one they were stored under.
        if (m_LoadedByKey.TryGetValue(KeyOf(assetName, AssetDatabase.KindOf(assetName) == AssetKind.Text), out LoadedAsset? loaded) && loaded.Asset is EngineObject asset && type.IsInstanceOfType(asset))
        {
            return asset;
        }
        throw new AssetLoadException(assetName, $"'{assetName}' is referenced, but it is not a loaded dependency of type {type.Name}; list it among the asset's dependencies.");
    }

    /// <summary>
    /// An asset a loose editor file names (a template's texture): read from the editor asset root too, not from the
    /// engine's own asset root. It belongs to the asset that names it and is not counted as loaded on its own.
    /// </summary>
    private EngineObject ResolveEditorReference(string assetName, Type type)
    {
        if (!TryGetEditorAssetPath(assetName, out string path, out string error))
        {
            throw new AssetLoadException(assetName, error);
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(assetName, $"Asset '{assetName}' could not be read from '{path}': {e.Message}", e);
        }
        // Passes itself on as the resolver, so references inside the referenced file are read from
        // the editor root as well.
        return AssetDatabase.LoadFromBytes(assetName, bytes, type, ResolveEditorReference);
    }

    private void Release(LoadedAsset loaded)
    {
        // Only the last holder goes further: a count of 2 drops to 1 and returns, and the next
        // call reaches 0 and destroys the asset.
        if (--loaded.RefCount > 0)
        {
            return;
        }
        m_LoadedByKey.Remove(loaded.Key);
        m_LoadedByAsset.Remove(loaded.Asset);
        if (loaded.Resource is ResourceInfo resource)
        {
            // Lowered before the next call, so that the resource is judged without this asset.
            resource.Reads.LoadedAssetCount--;
            resource.Reads.ReleaseUnusedData();
        }
        EngineObject.Destroy(loaded.Asset);
        // Released after the asset that uses them. This can cascade: a dependency with no other
        // holder is destroyed here together with its own dependencies.
        ReleaseDependencies(loaded.Dependencies);
    }

    private void ReleaseDependencies(LoadedAsset?[] dependencies)
    {
        foreach (LoadedAsset? dependency in dependencies)
        {
            if (dependency is not null)
            {
                Release(dependency);
            }
        }
    }

    /// <summary>A loaded asset with its holders' count and the dependencies it keeps loaded.</summary>
    internal sealed class LoadedAsset
    {
        public LoadedAsset(string key, string name, EngineObject asset, ResourceInfo? resource, LoadedAsset?[] dependencies)
        {
            Key = key;
            Name = name;
            Asset = asset;
            Resource = resource;
            Dependencies = dependencies;
        }

        public string Key { get; }

        public string Name { get; }

        public EngineObject Asset { get; }

        public ResourceInfo? Resource { get; }

        /// <summary>
        /// One slot per dependency index, each standing for one reference that is given back when
        /// this asset is released.
        /// </summary>
        public LoadedAsset?[] Dependencies { get; }

        /// <summary>
        /// One for each successful request not yet unloaded, plus one for each dependent asset or
        /// load.
        /// </summary>
        public int RefCount { get; set; }
    }

    /// <summary>One asset being loaded for one or more waiters.</summary>
    internal sealed class AssetLoad
    {
        public AssetLoad(string key, string name, bool asText, AssetInfo? info, ResourceInfo? resource, string? editorPath, int priority)
        {
            Key = key;
            Name = name;
            AsText = asText;
            Info = info;
            Resource = resource;
            EditorPath = editorPath;
            Priority = priority;
        }

        public string Key { get; }

        public string Name { get; }

        public bool AsText { get; }

        /// <summary>
        /// Null for an editor file, which then has an EditorPath and no Resource; for a listed
        /// asset it is the other way round.
        /// </summary>
        public AssetInfo? Info { get; }

        public ResourceInfo? Resource { get; }

        public string? EditorPath { get; }

        public int Priority { get; }

        public List<LoadWaiter> Waiters { get; } = [];

        public LoadedAsset?[] Dependencies { get; set; } = [];

        public int PendingDependencies { get; set; }

        /// <summary>
        /// Counts successes only and serves the progress callbacks; PendingDependencies also falls
        /// on failure and decides when the load can finish.
        /// </summary>
        public int LoadedDependencies { get; set; }

        public string? DependencyError { get; set; }

        public byte[]? Bytes { get; set; }

        /// <summary>
        /// True once the bytes have arrived or have failed; BytesError tells the two apart.
        /// </summary>
        public bool BytesDone { get; set; }

        public LoadResourceStatus BytesStatus { get; set; }

        public string? BytesError { get; set; }

        public bool Starting { get; set; }

        public bool Finished { get; set; }
    }

    /// <summary>Something waiting for an asset load: a caller's request, or an asset that depends on it.</summary>
    internal abstract class LoadWaiter
    {
        /// <summary>The load ended; on success the waiter holds one reference on <paramref name="loaded"/>.</summary>
        public abstract void Complete(AssetLoader loader, LoadedAsset? loaded, LoadResourceStatus status, string? message);
    }

    /// <summary>A caller's load request with its callbacks.</summary>
    private sealed class LoadRequest : LoadWaiter
    {
        /// <summary>
        /// Taken when the request is made, so the reported duration includes waiting for
        /// dependencies, downloads and a free read slot.
        /// </summary>
        private readonly long m_StartTimestamp = Stopwatch.GetTimestamp();

        public LoadRequest(string assetName, Type? assetType, LoadAssetCallbacks callbacks, object? userData)
        {
            AssetName = assetName;
            AssetType = assetType;
            Callbacks = callbacks;
            UserData = userData;
        }

        public string AssetName { get; }

        public Type? AssetType { get; }

        public LoadAssetCallbacks Callbacks { get; }

        public object? UserData { get; }

        public void OnDependency(string dependencyAssetName, int loadedCount, int totalCount)
        {
            Callbacks.LoadAssetDependencyAssetCallback?.Invoke(AssetName, dependencyAssetName, loadedCount, totalCount, UserData);
            // The asset itself counts as one more step. With 3 dependencies the progress runs
            // 0.25, 0.5, 0.75, and Complete reports 1 on success.
            Callbacks.LoadAssetUpdateCallback?.Invoke(AssetName, (float)loadedCount / (totalCount + 1), UserData);
        }

        public override void Complete(AssetLoader loader, LoadedAsset? loaded, LoadResourceStatus status, string? message)
        {
            // Lowered before any callback, so a callback that reads the count no longer sees this
            // request, and one that throws can not leave it too high.
            loader.m_LoadingCount--;
            if (loaded is not null)
            {
                EngineObject asset = loaded.Asset;
                if (AssetType is null || AssetType.IsInstanceOfType(asset))
                {
                    Callbacks.LoadAssetUpdateCallback?.Invoke(AssetName, 1f, UserData);
                    Callbacks.LoadAssetSuccessCallback(AssetName, asset, (float)Stopwatch.GetElapsedTime(m_StartTimestamp).TotalSeconds, UserData);
                    return;
                }
                // The request already holds a reference but its caller will not get the asset, so
                // it is returned here. The code then goes on to the failure report with the new
                // status and message.
                loader.Release(loaded);
                status = LoadResourceStatus.TypeError;
                message = $"Asset '{AssetName}' is a {asset.GetType().FullName}, not a {AssetType.FullName}.";
            }
            message ??= $"Asset '{AssetName}' can not be loaded.";
            if (Callbacks.LoadAssetFailureCallback is null)
            {
                Log.Warning("Load asset '{0}' failed ({1}): {2}", AssetName, status, message);
                return;
            }
            Callbacks.LoadAssetFailureCallback(AssetName, status, message, UserData);
        }
    }

    /// <summary>An asset load waiting for one of its dependencies.</summary>
    private sealed class DependencyWaiter : LoadWaiter
    {
        private readonly AssetLoad m_Parent;
        private readonly int m_Index;
        private readonly string m_Dependency;

        public DependencyWaiter(AssetLoad parent, int index, string dependency)
        {
            m_Parent = parent;
            m_Index = index;
            m_Dependency = dependency;
        }

        public override void Complete(AssetLoader loader, LoadedAsset? loaded, LoadResourceStatus status, string? message)
        {
            AssetLoad parent = m_Parent;
            // Lowered on success and failure alike, since the parent waits for outcomes and not
            // for successes.
            parent.PendingDependencies--;
            if (loaded is not null)
            {
                parent.Dependencies[m_Index] = loaded;
                parent.LoadedDependencies++;
                foreach (LoadWaiter waiter in parent.Waiters)
                {
                    // Only callers' requests hear of progress. A parent that is itself a
                    // dependency does not pass it further up.
                    if (waiter is LoadRequest request)
                    {
                        try
                        {
                            request.OnDependency(m_Dependency, parent.LoadedDependencies, parent.Dependencies.Length);
                        }
                        catch (Exception e)
                        {
                            Log.Error("A load asset dependency callback failed: {0}", e);
                        }
                    }
                }
            }
            else
            {
                // Includes the dependency's own message, so a failure deep in the chain can be
                // read from the top asset's error.
                parent.DependencyError ??= $"its dependency '{m_Dependency}' failed: {message}";
            }
            loader.TryFinish(parent);
        }
    }

    /// <summary>A file read waiting for a reader.</summary>
    private sealed record PendingRead(int Priority, long Sequence, Func<ReadResult> Work, Action<ReadResult> Done);

    /// <summary>What a read off the loop produced.</summary>
    private sealed class ReadResult
    {
        /// <summary>
        /// Each factory method below fills just one of Bytes, File and Error. Readers test those
        /// for null, as Status keeps its default value on success.
        /// </summary>
        public byte[]? Bytes { get; private init; }

        public ResourceFile? File { get; private init; }

        public bool HoldsData { get; private init; }

        public bool HashChecked { get; private init; }

        public LoadResourceStatus Status { get; private init; }

        public string? Error { get; private init; }

        /// <summary>
        /// Tells OnResourceOpened that the content itself is bad, so the copy is given up rather
        /// than tried again.
        /// </summary>
        public bool BadCopy { get; private init; }

        public static ReadResult Of(byte[] bytes) => new() { Bytes = bytes };

        public static ReadResult Opened(ResourceFile file, bool holdsData, bool hashChecked) => new() { File = file, HoldsData = holdsData, HashChecked = hashChecked };

        public static ReadResult Fail(LoadResourceStatus status, string error, bool badCopy = false) => new() { Status = status, Error = error, BadCopy = badCopy };
    }
}
