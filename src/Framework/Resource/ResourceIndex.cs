using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>
/// The resource manager's index: the current list with its assets, resources (for the current variant) and groups,
/// whether the resources of that list have been located (checked), and the stored lists of the two folders (the
/// read-only list, the read-write list and its writer). Loaded and changed by the other parts; frame loop only.
/// </summary>
internal sealed class ResourceIndex
{
    private readonly ResourceManager m_Owner;
    private readonly Dictionary<string, AssetEntry> m_Assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceInfo> m_Resources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceGroup> m_Groups = new(StringComparer.Ordinal);
    private VersionList? m_VersionList;
    private string? m_CurrentVariant;
    private Dictionary<(string Name, string? Variant), LocalResource>? m_ReadOnlyList;
    private Dictionary<(string Name, string? Variant), LocalResource>? m_ReadWriteList;
    private AtomicFileWriter? m_ListWriter;
    private bool m_ReadWriteListDamaged;
    private bool m_Checked;

    public ResourceIndex(ResourceManager owner)
    {
        m_Owner = owner;
    }

    /// <summary>The current list, or null before one is loaded.</summary>
    public VersionList? VersionList => m_VersionList;

    public string? CurrentVariant => m_CurrentVariant;

    /// <summary>Where every resource of the current list is has been found (by a check, or the package list's read).</summary>
    public bool Checked
    {
        get => m_Checked;
        set => m_Checked = value;
    }

    /// <summary>The read-write list could not be read: the next check saves the list it rebuilds.</summary>
    public bool ReadWriteListDamaged => m_ReadWriteListDamaged;

    public int InternalResourceVersion => m_VersionList?.InternalResourceVersion ?? 0;

    public int AssetCount => m_Assets.Count;

    public int ResourceCount => m_Resources.Count;

    public int ResourceGroupCount => m_Groups.Count;

    public IEnumerable<ResourceInfo> Resources => m_Resources.Values;

    public string ReadWriteListPath => Path.Combine(m_Owner.ReadWritePath, ResourceFileNames.ReadWriteListFileName);

    public string ReadOnlyListPath => Path.Combine(m_Owner.ReadOnlyPath, ResourceFileNames.ReadOnlyListFileName);

    /// <summary>Serves <paramref name="variant"/> from now on, re-indexing the current list.</summary>
    public void SetCurrentVariant(string? variant)
    {
        m_CurrentVariant = variant;
        if (m_VersionList is not null)
        {
            BuildIndex(m_VersionList);
        }
    }

    /// <summary>The read-write folder changed: its list is read again when next needed, and written by a new writer.</summary>
    public void ForgetReadWriteList()
    {
        m_ReadWriteList = null;
        m_ListWriter = null;
    }

    public bool TryGetResource(string name, out ResourceInfo resource)
    {
        return m_Resources.TryGetValue(name, out resource!);
    }

    /// <summary>The asset of that name and the resource that holds it, when the current list has both.</summary>
    public bool TryGetAsset(string assetName, out AssetInfo asset, out ResourceInfo resource)
    {
        if (m_Assets.TryGetValue(assetName, out AssetEntry entry))
        {
            asset = new AssetInfo(entry.Asset, m_VersionList!.Assets);
            resource = entry.Resource;
            return true;
        }
        asset = default;
        resource = null!;
        return false;
    }

    public bool TryGetGroup(string resourceGroupName, out ResourceGroup group)
    {
        return m_Groups.TryGetValue(resourceGroupName, out group!);
    }

    public bool HasResourceGroup(string resourceGroupName)
    {
        return resourceGroupName is not null && m_Groups.ContainsKey(resourceGroupName);
    }

    public IResourceGroup? GetResourceGroup(string resourceGroupName)
    {
        if (resourceGroupName is null)
        {
            return null;
        }
        return m_Groups.TryGetValue(resourceGroupName, out ResourceGroup? group) ? group : null;
    }

    public IResourceGroup[] GetAllResourceGroups()
    {
        IResourceGroup[] groups = new IResourceGroup[m_Groups.Count];
        int i = 0;
        foreach (ResourceGroup group in m_Groups.Values)
        {
            groups[i++] = group;
        }
        return groups;
    }

    /// <summary>Whether the asset is in the current list, and where its resource's copy is.</summary>
    public HasAssetResult HasAsset(string assetName)
    {
        if (!TryGetAsset(assetName, out _, out ResourceInfo resource))
        {
            return HasAssetResult.NotExist;
        }
        return resource.Location switch
        {
            ResourceLocation.ReadOnly => HasAssetResult.AssetInReadOnly,
            ResourceLocation.ReadWrite => HasAssetResult.AssetInReadWrite,
            _ => HasAssetResult.NotReady,
        };
    }

    /// <summary>Makes <paramref name="list"/> the current list and indexes it for the current variant; nothing is ready until checked.</summary>
    public void SetVersionList(VersionList list)
    {
        m_VersionList = list;
        m_Checked = false;
        BuildIndex(list);
    }

    public void RefreshGroups()
    {
        foreach (ResourceGroup group in m_Groups.Values)
        {
            group.Refresh();
        }
    }

    /// <summary>Reads the read-write list once; a damaged list is reported and replaced by what the next check verifies.</summary>
    public IReadOnlyDictionary<(string, string?), LocalResource> EnsureReadWriteList() => LoadReadWriteList();

    private Dictionary<(string, string?), LocalResource> LoadReadWriteList()
    {
        if (m_ReadWriteList is not null)
        {
            return m_ReadWriteList;
        }
        m_ReadWriteList = ReadLocalList(ReadWriteListPath, readOnly: false, out m_ReadWriteListDamaged);
        return m_ReadWriteList;
    }

    public IReadOnlyDictionary<(string, string?), LocalResource> EnsureReadOnlyList()
    {
        return m_ReadOnlyList ??= ReadLocalList(ReadOnlyListPath, readOnly: true, out _);
    }

    /// <summary>Records a stored copy of <paramref name="resource"/> in the read-write list (read first when needed).</summary>
    public void RecordReadWriteEntry(ResourceInfo resource)
    {
        LocalResource local = resource.ToLocal();
        LoadReadWriteList()[(local.Name, local.Variant)] = local;
    }

    /// <summary>Drops the read-write list's entry of a resource, when the list is loaded; true when it had one.</summary>
    public bool RemoveReadWriteEntry(string name, string? variant)
    {
        return m_ReadWriteList?.Remove((name, variant)) == true;
    }

    /// <summary>Queues an atomic save of the read-write list as it is now.</summary>
    public void SaveReadWriteList()
    {
        if (m_ReadWriteList is null)
        {
            return;
        }
        byte[] bytes = LocalResourceListSerializer.SerializeReadWrite(m_ReadWriteList.Values);
        m_ListWriter ??= new AtomicFileWriter(ReadWriteListPath);
        m_ListWriter.Save(bytes);
        m_ReadWriteListDamaged = false;
    }

    /// <summary>Runs <paramref name="action"/> once the read-write list saves queued so far are written (at once when none are).</summary>
    public void WhenReadWriteListWritten(Action action)
    {
        if (m_ListWriter is null)
        {
            action();
            return;
        }
        m_ListWriter.WhenWritten(action);
    }

    /// <summary>Writes a read-write list save still waiting, on this thread (shutdown).</summary>
    public void FlushReadWriteList()
    {
        m_ListWriter?.Flush();
    }

    private void BuildIndex(VersionList list)
    {
        m_Assets.Clear();
        m_Resources.Clear();
        m_Groups.Clear();
        m_Assets.EnsureCapacity(list.Assets.Count);
        m_Resources.EnsureCapacity(list.Resources.Count);
        ResourceInfo?[] byIndex = new ResourceInfo?[list.Resources.Count];
        for (int i = 0; i < list.Resources.Count; i++)
        {
            VersionListResource resource = list.Resources[i];
            if (resource.Variant is not null && !string.Equals(resource.Variant, m_CurrentVariant, StringComparison.Ordinal))
            {
                continue;
            }
            ResourceInfo info = new(resource, list.Assets);
            byIndex[i] = info;
            m_Resources[resource.Name] = info;
            foreach (int assetIndex in resource.Assets)
            {
                VersionListAsset asset = list.Assets[assetIndex];
                m_Assets[asset.Name] = new AssetEntry(asset, info);
            }
        }
        foreach (VersionListGroup listGroup in list.Groups)
        {
            ResourceGroup group = new(listGroup.Name, listGroup.Resources.Count);
            foreach (int index in listGroup.Resources)
            {
                if (byIndex[index] is ResourceInfo info)
                {
                    group.Add(info);
                }
            }
            group.Refresh();
            m_Groups[group.Name] = group;
        }
    }

    private static Dictionary<(string, string?), LocalResource> ReadLocalList(string path, bool readOnly, out bool damaged)
    {
        damaged = false;
        Dictionary<(string, string?), LocalResource> result = [];
        byte[] bytes;
        try
        {
            long length = ResourceFiles.GetLength(path);
            if (length < 0)
            {
                return result;
            }
            if (length > LocalResourceListSerializer.MaxListLength)
            {
                throw new ResourceFormatException(path, $"it is {length} bytes long, more than a list may be ({LocalResourceListSerializer.MaxListLength})");
            }
            bytes = File.ReadAllBytes(path);
            IReadOnlyList<LocalResource> entries = readOnly
                ? LocalResourceListSerializer.DeserializeReadOnly(bytes, path)
                : LocalResourceListSerializer.DeserializeReadWrite(bytes, path);
            foreach (LocalResource entry in entries)
            {
                result[(entry.Name, entry.Variant)] = entry;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damaged = true;
            Log.Error(readOnly
                ? "Read-only list is not usable, the packaged resources are ignored: {0}"
                : "Read-write list is not usable, it is rebuilt from the stored files that verify: {0}", e.Message);
            result.Clear();
        }
        return result;
    }

    private readonly record struct AssetEntry(VersionListAsset Asset, ResourceInfo Resource);
}
