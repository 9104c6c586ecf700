using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>
/// An asset of the current list and the assets it depends on, read from the list itself when asked, so indexing a
/// large list makes no object per asset. Part of the index.
/// </summary>
internal readonly struct AssetInfo
{
    private readonly VersionListAsset m_Asset;
    private readonly IReadOnlyList<VersionListAsset> m_ListAssets;

    /// <param name="asset">The asset.</param>
    /// <param name="listAssets">The assets of the list it comes from, which its dependency indices point into.</param>
    public AssetInfo(VersionListAsset asset, IReadOnlyList<VersionListAsset> listAssets)
    {
        m_Asset = asset;
        m_ListAssets = listAssets;
    }

    public string Name => m_Asset.Name;

    public int DependencyCount => m_Asset.Dependencies.Count;

    /// <summary>The name of dependency <paramref name="index"/> (0 to <see cref="DependencyCount"/> - 1).</summary>
    public string GetDependencyName(int index) => m_ListAssets[m_Asset.Dependencies[index]].Name;
}
