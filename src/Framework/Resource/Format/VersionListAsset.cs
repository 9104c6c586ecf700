namespace Framework.Resource.Format;

/// <summary>An asset of a version list: its name and the assets it depends on, which must be loaded before it.</summary>
/// <param name="Name">The asset name, such as "Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt".</param>
/// <param name="Dependencies">Indices into <see cref="VersionList.Assets"/> of the assets it depends on directly.</param>
public sealed record VersionListAsset(string Name, IReadOnlyList<int> Dependencies);
