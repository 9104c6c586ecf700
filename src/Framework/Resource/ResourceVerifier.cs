/*
 * Checks downloaded files in stages. Start picks the read-write list's entries that match the
 * given version list and turns them into an array of hash items. A background task hashes that
 * array and posts each result to the main loop, where OnVerified updates the index and raises an
 * event; OnVerifyComplete then saves the list if needed and reports to the caller. The worker gets
 * just the array and two posting callbacks, so it does not touch the index or the manager itself.
 */
using Engine;
using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>
/// The resource manager's verifier: hashes the stored files the read-write list records for the current list, off the
/// loop, raises the verify events, and forgets (deletes) the files that fail. A verification's state travels with its work.
/// </summary>
internal sealed class ResourceVerifier
{
    private readonly ResourceManager m_Owner;
    private readonly ResourceIndex m_Index;

    public ResourceVerifier(ResourceManager owner, ResourceIndex index)
    {
        m_Owner = owner;
        m_Index = index;
    }

    /// <summary>Starts verifying against <paramref name="list"/>; the manager is in its verifying state.</summary>
    public void Start(VersionList list, VerifyResourcesCompleteCallback verifyResourcesCompleteCallback)
    {
        IReadOnlyDictionary<(string, string?), LocalResource> readWrite = m_Index.EnsureReadWriteList();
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
                path = ResourceNames.GetFullPath(m_Owner.ReadWritePath, ResourceFileNames.GetDownloadFileName(resource), m_Index.ReadWriteListPath);
            }
            catch (ResourceFormatException)
            {
                continue;
            }
            items.Add(new HashItem(fullName, entry, path, resource.CompressedLength, resource.CompressedHashCode));
            // Summed as long because many int lengths can pass int.MaxValue: three files of
            // 1,000,000,000 bytes make 3,000,000,000.
            totalLength += resource.CompressedLength;
        }

        HashItem[] work = items.ToArray();
        m_Owner.Defer(() =>
        {
            m_Owner.RaiseVerifyStart(ResourceVerifyStartEventArgs.Create(work.Length, totalLength));
            if (work.Length == 0)
            {
                // With nothing to hash, the run still raises its start event and reports true,
                // since no file was found bad.
                m_Owner.SettleState();
                m_Owner.CompleteAfterEvents(() => verifyResourcesCompleteCallback(true));
                return;
            }
            VerifyState state = new(work, verifyResourcesCompleteCallback);
            // Pairs with PostAndEndWork in the completion callback below; a change here must keep
            // the two matched.
            MainLoop.BeginWork();
            Task.Run(() => ResourceHasher.HashAll(work, deleteBad: true, (index, error) => MainLoop.Post(() => OnVerified(state, index, error)),
                () => MainLoop.PostAndEndWork(() => OnVerifyComplete(state))));
        });
    }

    private void OnVerified(VerifyState state, int index, string? error)
    {
        if (m_Owner.IsShutDown)
        {
            return;
        }
        HashItem item = state.Items[index];
        LocalResource entry = item.Entry;
        // The index is looked up by name alone, so it may hold a resource this entry does not
        // match; info is then null and only the list entry is affected.
        ResourceInfo? info = m_Index.TryGetResource(entry.Name, out ResourceInfo found) && entry.Matches(found.Resource) ? found : null;
        if (error is null)
        {
            // The hashed file is the read-write copy, so the result says nothing about a resource
            // now located elsewhere.
            if (info is not null && info.Location == ResourceLocation.ReadWrite)
            {
                info.Verified = true;
            }
            m_Owner.RaiseVerifySuccess(ResourceVerifySuccessEventArgs.Create(item.FullName, entry.CompressedLength));
            return;
        }
        // One failure settles the whole run's result. The entry is removed in memory here and the
        // list is saved once in OnVerifyComplete, so ten bad files cost one save.
        state.Failed = true;
        m_Index.RemoveReadWriteEntry(entry.Name, entry.Variant);
        if (info is not null && info.Location == ResourceLocation.ReadWrite)
        {
            info.SetLocation(ResourceLocation.None, null, verified: false);
        }
        Log.Warning("Verify resource '{0}' failed, it is deleted: {1}", item.FullName, error);
        m_Owner.RaiseVerifyFailure(ResourceVerifyFailureEventArgs.Create(item.FullName, error));
    }

    private void OnVerifyComplete(VerifyState state)
    {
        if (m_Owner.IsShutDown)
        {
            return;
        }
        if (state.Failed)
        {
            m_Index.SaveReadWriteList();
        }
        // The state is settled before the callback is queued, so the verifying state is not held
        // open by the caller's code.
        m_Owner.SettleState();
        bool result = !state.Failed;
        m_Owner.CompleteAfterEvents(() => state.Callback(result));
    }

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

        public bool Failed { get; set; }
    }
}
