namespace Framework.Resource;

/// <summary>A group of the current list with its counts, refreshed whenever one of its resources changes. Part of the index.</summary>
internal sealed class ResourceGroup : IResourceGroup
{
    private readonly List<ResourceInfo> m_Resources;

    public ResourceGroup(string name, int capacity = 0)
    {
        Name = name;
        m_Resources = new List<ResourceInfo>(capacity);
        Alone = [this];
    }

    /// <summary>A list of this group alone, shared by every resource in no other group.</summary>
    public ResourceGroup[] Alone { get; }

    public string Name { get; }

    public bool Ready => ReadyCount == TotalCount;

    public int TotalCount { get; private set; }

    public int ReadyCount { get; private set; }

    public long TotalLength { get; private set; }

    public long ReadyLength { get; private set; }

    public long TotalCompressedLength { get; private set; }

    public long ReadyCompressedLength { get; private set; }

    public float Progress => TotalCompressedLength > 0 ? (float)ReadyCompressedLength / TotalCompressedLength : (Ready ? 1f : 0f);

    public IReadOnlyList<ResourceInfo> Resources => m_Resources;

    public void Add(ResourceInfo resource)
    {
        m_Resources.Add(resource);
        resource.JoinGroup(this);
    }

    public void Refresh()
    {
        int readyCount = 0;
        long totalLength = 0;
        long readyLength = 0;
        long totalCompressed = 0;
        long readyCompressed = 0;
        foreach (ResourceInfo resource in m_Resources)
        {
            totalLength += resource.Resource.Length;
            totalCompressed += resource.Resource.CompressedLength;
            if (resource.Ready)
            {
                readyCount++;
                readyLength += resource.Resource.Length;
                readyCompressed += resource.Resource.CompressedLength;
            }
        }
        TotalCount = m_Resources.Count;
        ReadyCount = readyCount;
        TotalLength = totalLength;
        ReadyLength = readyLength;
        TotalCompressedLength = totalCompressed;
        ReadyCompressedLength = readyCompressed;
    }

    public string[] GetResourceNames()
    {
        string[] names = new string[m_Resources.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = m_Resources[i].FullName;
        }
        return names;
    }

    public string[] GetAssetNames()
    {
        List<string> names = [];
        foreach (ResourceInfo resource in m_Resources)
        {
            names.AddRange(resource.GetAssetNames());
        }
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }

    public override string ToString() => $"{Name} ({ReadyCount}/{TotalCount} ready)";
}
