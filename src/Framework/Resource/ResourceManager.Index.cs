/*
 * Keeps the index of the current version list: which assets, resources and groups serve the
 * current variant, and where the lists on disk are read and saved. SetVersionList and
 * SetCurrentVariant both lead to BuildIndex, which empties the three dictionaries and fills them
 * again. HasAsset goes from an asset name to its resource name and from there to the resource's
 * location. The read-only and read-write lists are read from disk at first need and then kept in
 * memory, where changes stay until SaveReadWriteList queues them for writing.
 */
using Framework.Resource.Format;

namespace Framework.Resource;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Holds just the assets whose resource serves the current variant, so an asset found only in
    /// another variant is unknown here.
    /// </summary>
    private readonly Dictionary<string, AssetInfo> m_Assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the name without its variant, which is also what AssetInfo.ResourceName holds; the
    /// chosen variant is in the value.
    /// </summary>
    private readonly Dictionary<string, ResourceInfo> m_Resources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceGroup> m_Groups = new(StringComparer.Ordinal);
    private VersionList? m_VersionList;
    /// <summary>
    /// Unlike the index, the local lists are keyed by name and variant together, so stored copies
    /// of several variants can stand side by side. Null means not read yet, which differs from read
    /// and empty.
    /// </summary>
    private Dictionary<(string Name, string? Variant), LocalResource>? m_ReadOnlyList;
    private Dictionary<(string Name, string? Variant), LocalResource>? m_ReadWriteList;
    private AtomicFileWriter? m_ListWriter;
    /// <summary>
    /// UpdateResources refuses to run while this is false, and SetCurrentVariant refuses a change
    /// once it is true. A new version list sets it back to false.
    /// </summary>
    private bool m_Checked;

    /// <inheritdoc />
    public int InternalResourceVersion => m_VersionList?.InternalResourceVersion ?? 0;

    /// <inheritdoc />
    public int AssetCount => m_Assets.Count;

    /// <inheritdoc />
    public int ResourceCount => m_Resources.Count;

    /// <inheritdoc />
    public int ResourceGroupCount => m_Groups.Count;

    private bool IsPackageMode => m_ResourceMode == ResourceMode.Package;

    private string VersionListPath => Path.Combine(m_ReadWritePath, ResourceFileNames.VersionListFileName);

    private string ReadWriteListPath => Path.Combine(m_ReadWritePath, ResourceFileNames.ReadWriteListFileName);

    private string ReadOnlyListPath => Path.Combine(m_ReadOnlyPath, ResourceFileNames.ReadOnlyListFileName);

    /// <inheritdoc />
    public void SetCurrentVariant(string? currentVariant)
    {
        // Empty and null both mean no variant, so they compare equal below and do not cause a
        // rebuild.
        string? variant = string.IsNullOrEmpty(currentVariant) ? null : currentVariant;
        string? error = ResourceNames.GetVariantError(variant);
        if (error is not null)
        {
            throw new FrameworkException($"Current variant is invalid: {error}.");
        }
        // Compared before the state check, so setting the same variant again is accepted even
        // after the resources were checked.
        if (string.Equals(variant, m_CurrentVariant, StringComparison.Ordinal))
        {
            return;
        }
        // A rebuild makes new ResourceInfo objects with location None, so the locations found by a
        // check would be lost.
        if (m_Checked || IsBusy)
        {
            throw new FrameworkException("The current variant can not change once the resources have been checked.");
        }
        m_CurrentVariant = variant;
        if (m_VersionList is not null)
        {
            BuildIndex(m_VersionList);
        }
    }

    /// <inheritdoc />
    public bool HasResourceGroup(string resourceGroupName)
    {
        return resourceGroupName is not null && m_Groups.ContainsKey(resourceGroupName);
    }

    /// <inheritdoc />
    public IResourceGroup? GetResourceGroup(string resourceGroupName)
    {
        if (resourceGroupName is null)
        {
            return null;
        }
        return m_Groups.TryGetValue(resourceGroupName, out ResourceGroup? group) ? group : null;
    }

    /// <inheritdoc />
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

    /// <inheritdoc />
    public HasAssetResult HasAsset(string assetName)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            throw new FrameworkException("Asset name is invalid.");
        }
        if (m_EditorResourceMode)
        {
            // The editor works on loose files, so the file itself decides and the index is not
            // consulted.
            return TryGetEditorAssetPath(assetName, out string path, out _) && File.Exists(path) ? HasAssetResult.AssetOnDisk : HasAssetResult.NotExist;
        }
        if (!m_Assets.TryGetValue(assetName, out AssetInfo? asset) || !m_Resources.TryGetValue(asset.ResourceName, out ResourceInfo? resource))
        {
            return HasAssetResult.NotExist;
        }
        // An indexed resource with location None is known to the list but has no usable copy,
        // which is NotReady and not NotExist.
        return resource.Location switch
        {
            ResourceLocation.ReadOnly => HasAssetResult.AssetInReadOnly,
            ResourceLocation.ReadWrite => HasAssetResult.AssetInReadWrite,
            _ => HasAssetResult.NotReady,
        };
    }

    /// <summary>The file of an editor asset name under the editor asset root, after checking it is an "Assets/..." name inside the root.</summary>
    private bool TryGetEditorAssetPath(string assetName, out string path, out string error)
    {
        path = string.Empty;
        string? problem = ResourceNames.GetPathNameError(assetName);
        // The comparison is ordinal: "Assets/a.png" passes, "assets/a.png" is refused.
        if (problem is null && !assetName.StartsWith("Assets/", StringComparison.Ordinal))
        {
            problem = $"the name '{assetName}' does not start with \"Assets/\"";
        }
        if (problem is null)
        {
            try
            {
                path = ResourceNames.GetFullPath(EditorAssetRoot, assetName, "editor asset root");
                error = string.Empty;
                return true;
            }
            catch (ResourceFormatException e)
            {
                // The thrown error becomes text for the caller; path is still empty here because
                // the assignment did not complete.
                problem = e.Cause;
            }
        }
        error = $"Asset name '{assetName}' is invalid: {problem}.";
        return false;
    }

    /// <summary>Makes <paramref name="list"/> the current list and indexes it for the current variant; nothing is ready until checked.</summary>
    private void SetVersionList(VersionList list)
    {
        m_VersionList = list;
        // The entries built next have no location yet, so the result of an earlier check can not
        // stand.
        m_Checked = false;
        BuildIndex(list);
    }

    /// <summary>
    /// Rebuilds everything from the list for the current variant. Entries of the previous index are
    /// dropped with their state, so a ResourceInfo kept from before no longer belongs to the index.
    /// </summary>
    private void BuildIndex(VersionList list)
    {
        m_Assets.Clear();
        m_Resources.Clear();
        m_Groups.Clear();
        m_Assets.EnsureCapacity(list.Assets.Count);
        m_Resources.EnsureCapacity(list.Resources.Count);
        // The list's groups name resources by position, so this maps each position to its entry;
        // positions of skipped variants stay null.
        ResourceInfo?[] byIndex = new ResourceInfo?[list.Resources.Count];
        for (int i = 0; i < list.Resources.Count; i++)
        {
            VersionListResource resource = list.Resources[i];
            // With the current variant "en", resources without a variant and those of "en" are
            // kept and "de" is skipped. With no current variant, only resources without one are
            // kept.
            if (resource.Variant is not null && !string.Equals(resource.Variant, m_CurrentVariant, StringComparison.Ordinal))
            {
                continue;
            }
            string[] assetNames = resource.Assets.Count == 0 ? [] : new string[resource.Assets.Count];
            for (int j = 0; j < assetNames.Length; j++)
            {
                assetNames[j] = list.Assets[resource.Assets[j]].Name;
            }
            ResourceInfo info = new(resource, assetNames);
            byIndex[i] = info;
            m_Resources[resource.Name] = info;
            foreach (int assetIndex in resource.Assets)
            {
                VersionListAsset asset = list.Assets[assetIndex];
                string[] dependencies = asset.Dependencies.Count == 0 ? [] : new string[asset.Dependencies.Count];
                for (int j = 0; j < dependencies.Length; j++)
                {
                    // Dependencies are indices into the list's assets; they are turned into names
                    // because the index is searched by name.
                    dependencies[j] = list.Assets[asset.Dependencies[j]].Name;
                }
                m_Assets[asset.Name] = new AssetInfo(asset.Name, resource.Name, dependencies);
            }
        }
        // Groups come after the loop over the resources because they need byIndex complete. A
        // group is kept even when none of its resources serve the current variant.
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
            // Refreshed once after the last Add, so its counts cover the full membership.
            group.Refresh();
            m_Groups[group.Name] = group;
        }
    }

    /// <summary>
    /// Goes with SetLocation calls that pass refreshGroups false: after a batch of them, one pass
    /// here brings the groups' counts up to date.
    /// </summary>
    private void RefreshGroups()
    {
        foreach (ResourceGroup group in m_Groups.Values)
        {
            group.Refresh();
        }
    }

    /// <summary>Reads the read-write list once; a damaged list is reported and replaced by what the next check verifies.</summary>
    private Dictionary<(string, string?), LocalResource> EnsureReadWriteList()
    {
        if (m_ReadWriteList is not null)
        {
            return m_ReadWriteList;
        }
        // The result is kept even when reading failed, so a damaged list is reported once and
        // later calls get the same empty dictionary.
        m_ReadWriteList = ReadLocalList(ReadWriteListPath, readOnly: false, out m_ReadWriteListDamaged);
        return m_ReadWriteList;
    }

    private Dictionary<(string, string?), LocalResource> EnsureReadOnlyList()
    {
        return m_ReadOnlyList ??= ReadLocalList(ReadOnlyListPath, readOnly: true, out _);
    }

    /// <summary>
    /// Set when the read-write list could not be read, and cleared when a new list is queued for
    /// saving.
    /// </summary>
    private bool m_ReadWriteListDamaged;

    /// <summary>
    /// Returns the entries of a local list by name and variant. A missing file gives an empty
    /// result without damage; a failed read gives an empty result with damaged set and an error
    /// logged.
    /// </summary>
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
            // Checked before the read, so an oversized file is not pulled into memory.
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
                // The indexer lets a later entry with the same name and variant replace an earlier
                // one, where Add would throw.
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

    /// <summary>Queues an atomic save of the read-write list as it is now.</summary>
    private void SaveReadWriteList()
    {
        // Null means the list was not read in this run, so there is nothing in memory to write.
        if (m_ReadWriteList is null)
        {
            return;
        }
        // Serialized now, so changes made to the dictionary afterwards are not part of this save.
        byte[] bytes = LocalResourceListSerializer.SerializeReadWrite(m_ReadWriteList.Values);
        m_ListWriter ??= new AtomicFileWriter(ReadWriteListPath);
        m_ListWriter.Save(bytes);
        m_ReadWriteListDamaged = false;
    }

    /// <summary>The full path of a stored file under <paramref name="root"/>, refusing names that would leave it.</summary>
    private static string GetStorePath(string root, string fileName, string store)
    {
        return ResourceNames.GetFullPath(root, fileName, store);
    }

    /// <summary>The URI of <paramref name="fileName"/> under the update prefix, each segment escaped.</summary>
    private static string CombineUri(string prefix, string fileName)
    {
        // Escaped piece by piece so the slashes stay separators: "ui/main menu.dat" becomes
        // "ui/main%20menu.dat". A prefix with or without a final slash gives the same URI.
        string[] segments = fileName.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.EscapeDataString(segments[i]);
        }
        string escaped = string.Join('/', segments);
        return prefix.EndsWith('/') ? prefix + escaped : prefix + "/" + escaped;
    }
}
