namespace Framework.Resource.Format;

/// <summary>
/// A resource of a version list. Resources of the same name with different variants hold the same asset names;
/// the resource manager uses the one whose variant is current, or the one without variant.
/// </summary>
/// <param name="Name">The resource name, a relative path such as "Base" or "UI/Forms".</param>
/// <param name="Variant">The variant (such as "en"), or null for a resource that serves every variant.</param>
/// <param name="Extension">The extension of its download file name.</param>
/// <param name="LoadType">How the manager should open it.</param>
/// <param name="Flags">Whether its download form is stored uncompressed.</param>
/// <param name="Length">Length of the resource file.</param>
/// <param name="HashCode">CRC-32 of the resource file.</param>
/// <param name="CompressedLength">Length of the download form.</param>
/// <param name="CompressedHashCode">CRC-32 of the download form; it is part of the download file name.</param>
/// <param name="Assets">Indices into <see cref="VersionList.Assets"/> of the assets it holds.</param>
public sealed record VersionListResource(
    string Name,
    string? Variant,
    string Extension,
    ResourceLoadType LoadType,
    ResourceFlags Flags,
    int Length,
    int HashCode,
    int CompressedLength,
    int CompressedHashCode,
    IReadOnlyList<int> Assets)
{
    /// <summary>Whether the download form is the resource file itself.</summary>
    public bool IsStored => (Flags & ResourceFlags.Stored) != 0;

    /// <summary>The four length and hash numbers, for <see cref="DownloadCodec"/>.</summary>
    public ResourceChecksums Checksums => new(Length, HashCode, CompressedLength, CompressedHashCode);
}
