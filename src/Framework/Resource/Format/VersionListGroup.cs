namespace Framework.Resource.Format;

/// <summary>A resource group of a version list, such as "Base": the resources that are updated together.</summary>
/// <param name="Name">The group name.</param>
/// <param name="Resources">Indices into <see cref="VersionList.Resources"/>, ascending.</param>
public sealed record VersionListGroup(string Name, IReadOnlyList<int> Resources);
