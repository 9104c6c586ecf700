using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>
/// A resource of the current list that serves the current variant, with where its usable copy is. Part of the index;
/// it carries one slot for the asset loader (<see cref="Reads"/>) and one for the updater (<see cref="Update"/>), each
/// written only by its part.
/// </summary>
internal sealed class ResourceInfo
{
    private readonly IReadOnlyList<VersionListAsset> m_ListAssets;
    private ResourceReads? m_Reads;

    /// <param name="resource">The resource.</param>
    /// <param name="listAssets">The assets of the list it comes from, which its asset indices point into.</param>
    public ResourceInfo(VersionListResource resource, IReadOnlyList<VersionListAsset> listAssets)
    {
        Resource = resource;
        m_ListAssets = listAssets;
        FullName = resource.Variant is null ? resource.Name : resource.Name + "." + resource.Variant;
    }

    public VersionListResource Resource { get; }

    /// <summary>The name events and messages use: the name, with ".variant" when it has one.</summary>
    public string FullName { get; }

    /// <summary>Its file name in every store (download form, named with its compressed hash code).</summary>
    /// <remarks>Made at first use: a large list's resources are indexed at once, most of them never looked at.</remarks>
    public string DownloadFileName => field ??= ResourceFileNames.GetDownloadFileName(Resource);

    /// <summary>The names of its assets, in list order (a new array each call).</summary>
    public string[] GetAssetNames()
    {
        IReadOnlyList<int> indices = Resource.Assets;
        string[] names = indices.Count == 0 ? [] : new string[indices.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = m_ListAssets[indices[i]].Name;
        }
        return names;
    }

    /// <summary>The groups it is in; most resources are in one.</summary>
    public ResourceGroup[] Groups { get; private set; } = [];

    public ResourceLocation Location { get; private set; }

    public string? FilePath { get; private set; }

    /// <summary>Its file's length and hash code were checked in this run, so loads need not hash it again.</summary>
    public bool Verified { get; set; }

    public bool Ready => Location != ResourceLocation.None;

    /// <summary>What the asset loader read of its file, and the loads waiting for it; made at the first load.</summary>
    public ResourceReads Reads => m_Reads ??= new();

    /// <summary>Its download, while one runs (the updater's).</summary>
    public ResourceUpdateTask? Update { get; set; }

    /// <summary>Joins a group (the group's own list is kept by the group).</summary>
    public void JoinGroup(ResourceGroup group)
    {
        if (Groups.Length == 0)
        {
            Groups = group.Alone;
            return;
        }
        ResourceGroup[] groups = new ResourceGroup[Groups.Length + 1];
        Groups.CopyTo(groups, 0);
        groups[^1] = group;
        Groups = groups;
    }

    public LocalResource ToLocal() => new(Resource.Name, Resource.Variant, Resource.Length, Resource.HashCode, Resource.CompressedLength, Resource.CompressedHashCode);

    /// <summary>Records where the usable copy is; <paramref name="refreshGroups"/> false leaves the groups' counts to the caller.</summary>
    public void SetLocation(ResourceLocation location, string? filePath, bool verified, bool refreshGroups = true)
    {
        if (location != Location || !string.Equals(filePath, FilePath, StringComparison.Ordinal))
        {
            // A different copy: what was read from the old one no longer describes it.
            m_Reads?.ForgetCopy();
        }
        Location = location;
        FilePath = filePath;
        Verified = verified;
        if (!refreshGroups)
        {
            return;
        }
        foreach (ResourceGroup group in Groups)
        {
            group.Refresh();
        }
    }
}
