using System.Globalization;
using Engine;
using Framework.Download;
using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>
/// The resource manager's checker: finds, off the loop, where each resource of the current list has a usable copy
/// (read-write folder first, then read-only), takes back downloads the read-write list lost, deletes stored files of
/// resources no longer listed, then records the locations in the index. A check's state travels with its work.
/// </summary>
internal sealed class ResourceChecker
{
    private readonly ResourceManager m_Owner;
    private readonly ResourceIndex m_Index;

    public ResourceChecker(ResourceManager owner, ResourceIndex index)
    {
        m_Owner = owner;
        m_Index = index;
    }

    /// <summary>Starts checking against <paramref name="list"/>; the manager is in its checking state.</summary>
    public void Start(VersionList list, CheckResourcesCompleteCallback checkResourcesCompleteCallback)
    {
        IReadOnlyDictionary<(string, string?), LocalResource> readWrite = m_Index.EnsureReadWriteList();
        IReadOnlyDictionary<(string, string?), LocalResource> readOnly = m_Index.EnsureReadOnlyList();

        List<CheckItem> items = new(m_Index.ResourceCount);
        foreach (ResourceInfo info in m_Index.Resources)
        {
            VersionListResource resource = info.Resource;
            (string, string?) key = (resource.Name, resource.Variant);
            bool inReadWrite = readWrite.TryGetValue(key, out LocalResource? rw) && rw.Matches(resource);
            bool inReadOnly = readOnly.TryGetValue(key, out LocalResource? ro) && ro.Matches(resource);
            string readWritePath = ResourceNames.GetFullPath(m_Owner.ReadWritePath, info.DownloadFileName, "read-write folder");
            string? readOnlyPath = inReadOnly && m_Owner.ReadOnlyPath.Length > 0 ? ResourceNames.GetFullPath(m_Owner.ReadOnlyPath, info.DownloadFileName, m_Index.ReadOnlyListPath) : null;
            items.Add(new CheckItem(info, readWritePath, readOnlyPath, inReadWrite));
        }
        List<LocalResource> stale = [];
        foreach (LocalResource entry in readWrite.Values)
        {
            int index = list.FindResource(entry.Name, entry.Variant);
            if (index < 0 || !entry.Matches(list.Resources[index]))
            {
                stale.Add(entry);
            }
        }
        CheckItem[] work = items.ToArray();
        LocalResource[] staleWork = stale.ToArray();
        string root = m_Owner.ReadWritePath;
        MainLoop.BeginWork();
        Task.Run(() =>
        {
            try
            {
                CheckFiles(work, staleWork, root);
            }
            finally
            {
                MainLoop.PostAndEndWork(() => OnChecked(work, staleWork, checkResourcesCompleteCallback));
            }
        });
    }

    /// <summary>Off the loop: where each resource's copy is, which unrecorded downloads verify, and deletes stale files.</summary>
    private static void CheckFiles(CheckItem[] items, LocalResource[] stale, string root)
    {
        List<HashItem> toHash = [];
        List<CheckItem> hashed = [];
        foreach (CheckItem item in items)
        {
            long expected = item.Info.Resource.CompressedLength;
            if (item.InReadWrite && ResourceFiles.GetLength(item.ReadWritePath) == expected)
            {
                item.Location = ResourceLocation.ReadWrite;
                continue;
            }
            if (item.ReadOnlyPath is not null && ResourceFiles.GetLength(item.ReadOnlyPath) == expected)
            {
                item.Location = ResourceLocation.ReadOnly;
                continue;
            }
            item.RemovedFolder = RemoveEmptyFolder(item.ReadWritePath) ?? RemoveEmptyFolder(item.ReadWritePath + DownloadManager.TemporaryFileSuffix);
            long length = ResourceFiles.GetLength(item.ReadWritePath);
            if (length == expected)
            {
                // A finished download the list does not know (lost list, or ended before it was saved): keep it if it verifies.
                toHash.Add(new HashItem(item.Info.FullName, item.Info.ToLocal(), item.ReadWritePath, expected, item.Info.Resource.CompressedHashCode));
                hashed.Add(item);
            }
            else if (length >= 0)
            {
                ResourceFiles.TryDelete(item.ReadWritePath);
            }
        }
        if (toHash.Count > 0)
        {
            ResourceHasher.HashAll(toHash.ToArray(), deleteBad: true, (index, error) =>
            {
                if (error is null)
                {
                    hashed[index].Location = ResourceLocation.ReadWrite;
                    hashed[index].Adopted = true;
                }
            }, static () => { });
        }
        if (stale.Length == 0)
        {
            return;
        }
        // The files of listed resources are never a stale entry's, whatever the names look like.
        HashSet<string> current = new(StringComparer.Ordinal);
        foreach (CheckItem item in items)
        {
            current.Add(item.ReadWritePath);
            current.Add(item.ReadWritePath + DownloadManager.TemporaryFileSuffix);
        }
        foreach (LocalResource entry in stale)
        {
            DeleteStoredCopies(root, entry, current);
        }
    }

    /// <summary>
    /// Deletes the stored file (and any partial download) of a read-write entry the version list no longer has: the
    /// files named "name[.variant].hash.extension" with an optional download suffix. Names are compared as text, never
    /// used as file patterns, since a resource name may hold "*" or "?".
    /// </summary>
    private static void DeleteStoredCopies(string root, LocalResource entry, HashSet<string> current)
    {
        try
        {
            string path = ResourceNames.GetFullPath(root, entry.Name, "read-write list");
            string? folder = Path.GetDirectoryName(path);
            if (folder is null || !Directory.Exists(folder))
            {
                return;
            }
            string leaf = Path.GetFileName(path);
            string hash = entry.CompressedHashCode.ToString("x8", CultureInfo.InvariantCulture);
            string prefix = entry.Variant is null ? $"{leaf}.{hash}." : $"{leaf}.{entry.Variant}.{hash}.";
            foreach (string file in Directory.EnumerateFiles(folder))
            {
                if (IsStoredCopyName(Path.GetFileName(file), prefix) && !current.Contains(file))
                {
                    ResourceFiles.TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be deleted now is tried again by the next check; the entry is dropped either way.
        }
    }

    /// <summary>
    /// Removes an empty folder standing where a resource or its partial download is stored, which would refuse every
    /// download of it in this run and the next; returns its path when one was removed. A folder that holds anything is
    /// left alone: the download then reports it.
    /// </summary>
    private static string? RemoveEmptyFolder(string path)
    {
        try
        {
            if (!Directory.Exists(path) || Directory.EnumerateFileSystemEntries(path).Any())
            {
                return null;
            }
            Directory.Delete(path, recursive: false);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="fileName"/> is <paramref name="prefix"/> + an extension, with or without the download suffix.</summary>
    private static bool IsStoredCopyName(string fileName, string prefix)
    {
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }
        string extension = fileName[prefix.Length..];
        if (extension.EndsWith(DownloadManager.TemporaryFileSuffix, StringComparison.Ordinal))
        {
            extension = extension[..^DownloadManager.TemporaryFileSuffix.Length];
        }
        return ResourceNames.GetExtensionError(extension) is null;
    }

    private void OnChecked(CheckItem[] items, LocalResource[] stale, CheckResourcesCompleteCallback callback)
    {
        if (m_Owner.IsShutDown)
        {
            return;
        }
        m_Index.EnsureReadWriteList();
        bool changed = m_Index.ReadWriteListDamaged;
        int adopted = 0;
        foreach (CheckItem item in items)
        {
            ResourceInfo info = item.Info;
            VersionListResource resource = info.Resource;
            if (item.InReadWrite && item.Location != ResourceLocation.ReadWrite)
            {
                m_Index.RemoveReadWriteEntry(resource.Name, resource.Variant);
                changed = true;
            }
            if (item.RemovedFolder is not null)
            {
                Log.Warning("Removed the empty folder '{0}' that stood where resource '{1}' is stored.", item.RemovedFolder, info.FullName);
            }
            if (item.Adopted)
            {
                m_Index.RecordReadWriteEntry(info);
                changed = true;
                adopted++;
            }
            string? path = item.Location switch
            {
                ResourceLocation.ReadWrite => item.ReadWritePath,
                ResourceLocation.ReadOnly => item.ReadOnlyPath,
                _ => null,
            };
            bool verified = item.Adopted || (info.Verified && info.Location == item.Location && string.Equals(info.FilePath, path, StringComparison.Ordinal));
            info.SetLocation(item.Location, path, verified, refreshGroups: false);
        }
        m_Index.RefreshGroups();
        foreach (LocalResource entry in stale)
        {
            m_Index.RemoveReadWriteEntry(entry.Name, entry.Variant);
            changed = true;
        }
        if (changed)
        {
            m_Index.SaveReadWriteList();
        }
        if (adopted > 0)
        {
            Log.Info("Check resources took back {0} downloaded resources that the read-write list did not record.", adopted);
        }

        int updateCount = 0;
        long updateLength = 0;
        long updateCompressedLength = 0;
        foreach (ResourceInfo info in m_Index.Resources)
        {
            if (!info.Ready)
            {
                updateCount++;
                updateLength += info.Resource.Length;
                updateCompressedLength += info.Resource.CompressedLength;
            }
        }
        m_Index.Checked = true;
        m_Owner.SettleState();
        int removed = stale.Length;
        m_Owner.Defer(() => callback(0, removed, updateCount, updateLength, updateCompressedLength));
    }

    /// <summary>One resource of a check: where its copies may be, and what the check found.</summary>
    private sealed class CheckItem
    {
        public CheckItem(ResourceInfo info, string readWritePath, string? readOnlyPath, bool inReadWrite)
        {
            Info = info;
            ReadWritePath = readWritePath;
            ReadOnlyPath = readOnlyPath;
            InReadWrite = inReadWrite;
        }

        public ResourceInfo Info { get; }

        public string ReadWritePath { get; }

        public string? ReadOnlyPath { get; }

        public bool InReadWrite { get; }

        public ResourceLocation Location { get; set; }

        public bool Adopted { get; set; }

        /// <summary>An empty folder that stood where this resource is stored and was removed, or null.</summary>
        public string? RemovedFolder { get; set; }
    }
}
