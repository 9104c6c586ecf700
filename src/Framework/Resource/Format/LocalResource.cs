namespace Framework.Resource.Format;

/// <summary>
/// A resource held in a local store, as the read-only and read-write lists record it: which resource, and the four
/// numbers of the copy that was stored, so a copy that no longer matches the version list is not used.
/// </summary>
/// <param name="Name">The resource name.</param>
/// <param name="Variant">The variant, or null.</param>
/// <param name="Length">Length of the resource file.</param>
/// <param name="HashCode">CRC-32 of the resource file.</param>
/// <param name="CompressedLength">Length of its download form.</param>
/// <param name="CompressedHashCode">CRC-32 of its download form.</param>
public sealed record LocalResource(string Name, string? Variant, int Length, int HashCode, int CompressedLength, int CompressedHashCode)
{
    /// <summary>The four length and hash numbers.</summary>
    public ResourceChecksums Checksums => new(Length, HashCode, CompressedLength, CompressedHashCode);

    /// <summary>Whether this copy is the one <paramref name="resource"/> describes (same name, variant and four numbers).</summary>
    public bool Matches(VersionListResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        return string.Equals(Name, resource.Name, StringComparison.Ordinal)
            && string.Equals(Variant, resource.Variant, StringComparison.Ordinal)
            && Checksums == resource.Checksums;
    }
}
