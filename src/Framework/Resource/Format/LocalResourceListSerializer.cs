namespace Framework.Resource.Format;

/// <summary>
/// Binary form of the read-only list ("RROL", the resources shipped in the packaged folder) and the read-write list
/// ("RRWL", the resources downloaded into the read-write folder): header, count, per resource name, variant and the
/// four numbers, sorted by name and variant, and a CRC-32 trailer so a damaged list is recognised.
/// </summary>
public static class LocalResourceListSerializer
{
    /// <summary>Largest list this build accepts.</summary>
    public const int MaxListLength = 64 * 1024 * 1024;

    private const int MinEntrySize = 2 + 2 + (4 * 4);

    /// <summary>The bytes of a read-only list.</summary>
    public static byte[] SerializeReadOnly(IEnumerable<LocalResource> resources)
    {
        return Write(resources, FormatHeader.ReadOnlyListMagic, "read-only list");
    }

    /// <summary>Reads a read-only list.</summary>
    /// <exception cref="ResourceFormatException">The bytes are not a valid read-only list; the message names <paramref name="fileName"/> and the cause.</exception>
    public static IReadOnlyList<LocalResource> DeserializeReadOnly(ReadOnlySpan<byte> data, string fileName)
    {
        return Read(data, fileName, FormatHeader.ReadOnlyListMagic, "read-only list");
    }

    /// <summary>The bytes of a read-write list.</summary>
    public static byte[] SerializeReadWrite(IEnumerable<LocalResource> resources)
    {
        return Write(resources, FormatHeader.ReadWriteListMagic, "read-write list");
    }

    /// <summary>Reads a read-write list.</summary>
    /// <exception cref="ResourceFormatException">The bytes are not a valid read-write list.</exception>
    public static IReadOnlyList<LocalResource> DeserializeReadWrite(ReadOnlySpan<byte> data, string fileName)
    {
        return Read(data, fileName, FormatHeader.ReadWriteListMagic, "read-write list");
    }

    private static byte[] Write(IEnumerable<LocalResource> resources, uint magic, string what)
    {
        ArgumentNullException.ThrowIfNull(resources);
        LocalResource[] sorted = resources.ToArray();
        Array.Sort(sorted, Compare);
        for (int i = 0; i < sorted.Length; i++)
        {
            Check(sorted[i], i > 0 ? sorted[i - 1] : null, what + " being written");
        }
        FormatWriter writer = new(FormatHeader.Size + 8 + (sorted.Length * 64));
        writer.WriteHeader(magic, FormatHeader.ListVersion);
        writer.WriteInt32(sorted.Length);
        foreach (LocalResource resource in sorted)
        {
            writer.WriteString(resource.Name);
            writer.WriteNullableString(resource.Variant);
            writer.WriteInt32(resource.Length);
            writer.WriteInt32(resource.HashCode);
            writer.WriteInt32(resource.CompressedLength);
            writer.WriteInt32(resource.CompressedHashCode);
        }
        writer.WriteChecksumTrailer();
        return writer.ToArray();
    }

    private static IReadOnlyList<LocalResource> Read(ReadOnlySpan<byte> data, string fileName, uint magic, string what)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (data.Length > MaxListLength)
        {
            throw new ResourceFormatException(fileName, $"it is {data.Length} bytes long, more than a {what} may be ({MaxListLength})");
        }
        FormatReader reader = new(data, fileName);
        reader.ReadHeader(magic, FormatHeader.ListVersion, what);
        int count = reader.ReadCount("resource count", MinEntrySize);
        LocalResource[] resources = new LocalResource[count];
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString("resource name");
            string? variant = reader.ReadNullableString("resource variant");
            int length = reader.ReadLength("resource length");
            int hashCode = reader.ReadInt32("resource hash code");
            int compressedLength = reader.ReadLength("resource compressed length");
            int compressedHashCode = reader.ReadInt32("resource compressed hash code");
            resources[i] = new LocalResource(name, variant, length, hashCode, compressedLength, compressedHashCode);
            Check(resources[i], i > 0 ? resources[i - 1] : null, fileName);
        }
        reader.ReadChecksumTrailer();
        return resources;
    }

    private static void Check(LocalResource resource, LocalResource? previous, string fileName)
    {
        if (resource is null)
        {
            throw new ResourceFormatException(fileName, "a resource entry is missing");
        }
        string? error = ResourceNames.GetPathNameError(resource.Name) ?? ResourceNames.GetVariantError(resource.Variant);
        if (error is not null)
        {
            throw new ResourceFormatException(fileName, error);
        }
        if (resource.Length < 0 || resource.CompressedLength < 0)
        {
            throw new ResourceFormatException(fileName, $"the resource '{resource.Name}' has a negative length");
        }
        if (previous is not null && Compare(previous, resource) >= 0)
        {
            throw new ResourceFormatException(fileName, $"the resource '{resource.Name}' is repeated or out of order");
        }
    }

    private static int Compare(LocalResource? a, LocalResource? b)
    {
        if (a is null || b is null)
        {
            return a is null ? (b is null ? 0 : -1) : 1;
        }
        int order = string.CompareOrdinal(a.Name, b.Name);
        if (order != 0)
        {
            return order;
        }
        // No variant sorts before any variant.
        if (a.Variant is null || b.Variant is null)
        {
            return a.Variant is null ? (b.Variant is null ? 0 : -1) : 1;
        }
        return string.CompareOrdinal(a.Variant, b.Variant);
    }
}
