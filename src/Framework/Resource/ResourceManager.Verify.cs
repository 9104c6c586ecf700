/*
 * Checks the downloaded resource files against the current version list by length and hash, and
 * drops the bad ones. VerifyResources picks the files to hash, a deferred step raises the start
 * event, and HashAll then reads the files on worker threads. Workers touch no manager state: each
 * result is posted to the main loop, where OnVerified updates the lists and raises events, and
 * OnVerifyComplete saves and calls back. m_Verifying stays set from the call until completion, so
 * IsBusy refuses other operations meanwhile.
 */
using System.Buffers;
using Engine;
using Framework.Resource.Format;

namespace Framework.Resource;

public sealed partial class ResourceManager
{
    /// <summary>Files hashed at once by a verification or check: enough to keep several cores and the disk busy.</summary>
    private static readonly int s_HashWorkers = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <inheritdoc />
    public void VerifyResources(VerifyResourcesCompleteCallback verifyResourcesCompleteCallback)
    {
        if (verifyResourcesCompleteCallback is null)
        {
            throw new FrameworkException("Verify resources complete callback is invalid.");
        }
        EnsureUpdatable("Verify resources");
        if (IsBusy)
        {
            throw new FrameworkException("Verify resources can not run while another resource operation runs.");
        }
        VersionList list = EnsureVersionList("Verify resources");
        m_InUse = true;
        m_Verifying = true;

        Dictionary<(string, string?), LocalResource> readWrite = EnsureReadWriteList();
        List<HashItem> items = new(readWrite.Count);
        long totalLength = 0;
        foreach (LocalResource entry in readWrite.Values)
        {
            int index = list.FindResource(entry.Name, entry.Variant);
            if (index < 0 || !entry.Matches(list.Resources[index]))
            {
                // Not the current version's copy: the check deletes it, nothing to verify.
                continue;
            }
            VersionListResource resource = list.Resources[index];
            string fullName = resource.Variant is null ? resource.Name : resource.Name + "." + resource.Variant;
            string path;
            try
            {
                // An entry for which no store path can be built is left out of the run: it is
                // neither counted, hashed nor reported.
                path = GetStorePath(m_ReadWritePath, ResourceFileNames.GetDownloadFileName(resource), ReadWriteListPath);
            }
            catch (ResourceFormatException)
            {
                continue;
            }
            items.Add(new HashItem(fullName, entry, path, resource.CompressedLength, resource.CompressedHashCode));
            // Sums compressed lengths because the files are stored and hashed in compressed form:
            // files of 100 and 250 bytes give a start event with 2 items and 350 bytes.
            totalLength += resource.CompressedLength;
        }

        HashItem[] work = items.ToArray();
        Defer(() =>
        {
            Raise(ResourceVerifyStart, ResourceVerifyStartEventArgs.Create(work.Length, totalLength));
            if (work.Length == 0)
            {
                // Cleared before the callback is queued, so the callback can start the next
                // operation without IsBusy refusing it. Nothing to hash counts as success.
                m_Verifying = false;
                CompleteAfterEvents(() => verifyResourcesCompleteCallback(true));
                return;
            }
            VerifyState state = new(work, verifyResourcesCompleteCallback);
            // Paired with the PostAndEndWork in the done callback, which HashAll runs from a
            // finally block, so the work is ended even when a worker throws.
            MainLoop.BeginWork();
            Task.Run(() => HashAll(work, deleteBad: true, (index, error) => MainLoop.Post(() => OnVerified(state, index, error)),
                () => MainLoop.PostAndEndWork(() => OnVerifyComplete(state))));
        });
    }

    /// <summary>
    /// Hashes every item's file with <see cref="s_HashWorkers"/> workers, each through its own large buffer, and reports
    /// each result as it comes (null for good); bad files are deleted first when <paramref name="deleteBad"/> is set.
    /// </summary>
    private static void HashAll(HashItem[] items, bool deleteBad, Action<int, string?> onResult, Action onDone)
    {
        // Starts at -1 because Interlocked.Increment returns the new value. With 3 items and 2
        // workers, the indices 0, 1 and 2 are each handed out once, then 3 and 4 end the two
        // loops.
        int next = -1;
        // No items would give zero workers, which MaxDegreeOfParallelism refuses, so a caller must
        // deal with an empty list first, as VerifyResources does.
        int workers = Math.Min(s_HashWorkers, items.Length);
        try
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ =>
            {
                byte[] buffer = ArrayPool<byte>.Shared.Rent(ResourceFiles.HashBufferSize);
                try
                {
                    int index;
                    while ((index = Interlocked.Increment(ref next)) < items.Length)
                    {
                        HashItem item = items[index];
                        string? error = ResourceFiles.CheckFile(item.Path, item.ExpectedLength, item.ExpectedHashCode, item.FullName, buffer);
                        if (error is not null && deleteBad)
                        {
                            string? deleteError = ResourceFiles.TryDelete(item.Path);
                            if (deleteError is not null)
                            {
                                error += $" (and it can not be deleted: {deleteError})";
                            }
                        }
                        // Runs on a worker thread and in order of completion, not of index, so the
                        // receiver has to post to the main loop before it touches manager state.
                        onResult(index, error);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            });
        }
        finally
        {
            // Parallel.For returns after its workers have ended, so completion is signalled after
            // the last result was reported.
            onDone();
        }
    }

    private void OnVerified(VerifyState state, int index, string? error)
    {
        if (m_IsShutDown)
        {
            return;
        }
        HashItem item = state.Items[index];
        LocalResource entry = item.Entry;
        // m_Resources holds one resource per name, which may be another variant than this entry.
        // Without a match the file's result must not change that resource, so info stays null.
        ResourceInfo? info = m_Resources.TryGetValue(entry.Name, out ResourceInfo? found) && entry.Matches(found.Resource) ? found : null;
        if (error is null)
        {
            if (info is not null && info.Location == ResourceLocation.ReadWrite)
            {
                info.Verified = true;
            }
            Raise(ResourceVerifySuccess, ResourceVerifySuccessEventArgs.Create(item.FullName, entry.CompressedLength));
            return;
        }
        state.Failed = true;
        // Takes the entry out in memory; OnVerifyComplete writes the list once for all failures
        // together.
        m_ReadWriteList?.Remove((entry.Name, entry.Variant));
        if (info is not null && info.Location == ResourceLocation.ReadWrite)
        {
            info.SetLocation(ResourceLocation.None, null, verified: false);
        }
        Log.Warning("Verify resource '{0}' failed, it is deleted: {1}", item.FullName, error);
        Raise(ResourceVerifyFailure, ResourceVerifyFailureEventArgs.Create(item.FullName, error));
    }

    private void OnVerifyComplete(VerifyState state)
    {
        if (m_IsShutDown)
        {
            return;
        }
        // Good files leave the read-write list as it was, so it is written again just when an
        // entry was removed.
        if (state.Failed)
        {
            SaveReadWriteList();
        }
        m_Verifying = false;
        bool result = !state.Failed;
        CompleteAfterEvents(() => state.Callback(result));
    }

    /// <summary>The current list, read from the read-write folder when no call has loaded it yet.</summary>
    private VersionList EnsureVersionList(string what)
    {
        if (m_VersionList is not null)
        {
            return m_VersionList;
        }
        string path = VersionListPath;
        try
        {
            if (ResourceFiles.GetLength(path) < 0)
            {
                throw new FrameworkException($"{what} needs a version list: none is stored at '{path}' and none was updated.");
            }
            VersionList list = VersionListSerializer.Deserialize(File.ReadAllBytes(path), path);
            SetVersionList(list);
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FrameworkException($"{what} needs a version list: {e.Message}", e);
        }
    }

    /// <summary>A stored file to hash and the numbers it must have.</summary>
    private sealed record HashItem(string FullName, LocalResource Entry, string Path, long ExpectedLength, int ExpectedHashCode);

    /// <summary>A running verification.</summary>
    private sealed class VerifyState
    {
        public VerifyState(HashItem[] items, VerifyResourcesCompleteCallback callback)
        {
            Items = items;
            Callback = callback;
        }

        public HashItem[] Items { get; }

        public VerifyResourcesCompleteCallback Callback { get; }

        /// <summary>
        /// Set by OnVerified and read by OnVerifyComplete, both of which run as posted main loop
        /// actions, so no lock is needed.
        /// </summary>
        public bool Failed { get; set; }
    }
}
