namespace Framework.Resource.Format;

/// <summary>
/// Binary form of version lists ("RVLS") and package lists ("RPKL"), which share one layout: header, internal
/// resource version, assets, resources, groups, and a CRC-32 trailer. A version list travels in download form,
/// always Deflate-compressed, checked against the four numbers of the version file.
/// </summary>
public static class VersionListSerializer
{
    /// <summary>Largest plain version or package list this build accepts, so a hostile length cannot exhaust memory.</summary>
    public const int MaxListLength = 256 * 1024 * 1024;

    private const int TrailerLength = 4;
    private const int MinAssetSize = 2 + 4;
    private const int MinResourceSize = 2 + 2 + 2 + 1 + 1 + (4 * 4) + 4;
    private const int MinGroupSize = 2 + 4;

    /// <summary>The plain bytes of a version list, after <see cref="VersionList.Validate"/>.</summary>
    public static byte[] Serialize(VersionList list)
    {
        return Write(list, FormatHeader.VersionListMagic, "version list");
    }

    /// <summary>Reads the plain bytes of a version list.</summary>
    /// <exception cref="ResourceFormatException">Bad magic or version, truncated, inconsistent or damaged; the message names <paramref name="fileName"/>.</exception>
    public static VersionList Deserialize(ReadOnlySpan<byte> data, string fileName)
    {
        return Read(data, fileName, FormatHeader.VersionListMagic, "version list");
    }

    /// <summary>The bytes of a package list: the package-mode index of the package output.</summary>
    public static byte[] SerializePackageList(VersionList list)
    {
        return Write(list, FormatHeader.PackageListMagic, "package list");
    }

    /// <summary>Reads a package list.</summary>
    /// <exception cref="ResourceFormatException">The bytes are not a valid package list.</exception>
    public static VersionList DeserializePackageList(ReadOnlySpan<byte> data, string fileName)
    {
        return Read(data, fileName, FormatHeader.PackageListMagic, "package list");
    }

    /// <summary>
    /// The download form of a version list (always compressed) with its four numbers for the version file; the plain
    /// hash code is <see cref="ComputeHashCode"/>'s.
    /// </summary>
    public static EncodedResource EncodeDownload(VersionList list)
    {
        byte[] plain = Serialize(list);
        EncodedResource encoded = DownloadCodec.Encode(plain, DownloadCompression.Always);
        return encoded with { Checksums = encoded.Checksums with { HashCode = ComputeHashCode(plain) } };
    }

    /// <summary>
    /// The hash code the version file gives for a plain version list: the CRC-32 of every byte before its 4-byte
    /// trailer (so the trailer's own value, read as a signed number). The CRC-32 of a whole list, trailer included, is
    /// the same number for every list, so it could not tell one list from another.
    /// </summary>
    public static int ComputeHashCode(ReadOnlySpan<byte> plain)
    {
        return DownloadCodec.ComputeHashCode(plain.Length >= TrailerLength ? plain[..^TrailerLength] : plain);
    }

    /// <summary>
    /// Checks a downloaded version list against the version file's numbers (compressed length and hash first, then,
    /// after decompression, the length and hash) and reads it.
    /// </summary>
    /// <exception cref="ResourceFormatException">A length or hash does not match, or the list is malformed; the message says which.</exception>
    public static VersionList DecodeDownload(ReadOnlyMemory<byte> download, ResourceChecksums expected, string fileName)
    {
        return Deserialize(DecodeDownloadToPlain(download, expected, fileName), fileName);
    }

    /// <summary>The checks of <see cref="DecodeDownload"/> without reading the list: the plain bytes, to store.</summary>
    /// <exception cref="ResourceFormatException">A length or hash does not match; the message says which.</exception>
    public static byte[] DecodeDownloadToPlain(ReadOnlyMemory<byte> download, ResourceChecksums expected, string fileName)
    {
        if (expected.Length > MaxListLength)
        {
            throw new ResourceFormatException(fileName, $"its announced length {expected.Length} is more than {MaxListLength}");
        }
        byte[] plain = DownloadCodec.Decode(download, expected, stored: false, fileName, checkPlainHashCode: false);
        DownloadCodec.CheckPlainHashCode(ComputeHashCode(plain), expected.HashCode, fileName);
        return plain;
    }

    private static byte[] Write(VersionList list, uint magic, string what)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Validate(what + " being written");
        FormatWriter writer = new(64 * 1024);
        writer.WriteHeader(magic, FormatHeader.ListVersion);
        writer.WriteInt32(list.InternalResourceVersion);
        writer.WriteInt32(list.Assets.Count);
        foreach (VersionListAsset asset in list.Assets)
        {
            writer.WriteString(asset.Name);
            WriteIndices(writer, asset.Dependencies);
        }
        writer.WriteInt32(list.Resources.Count);
        foreach (VersionListResource resource in list.Resources)
        {
            writer.WriteString(resource.Name);
            writer.WriteNullableString(resource.Variant);
            writer.WriteString(resource.Extension);
            writer.WriteByte((byte)resource.LoadType);
            writer.WriteByte((byte)resource.Flags);
            writer.WriteInt32(resource.Length);
            writer.WriteInt32(resource.HashCode);
            writer.WriteInt32(resource.CompressedLength);
            writer.WriteInt32(resource.CompressedHashCode);
            WriteIndices(writer, resource.Assets);
        }
        writer.WriteInt32(list.Groups.Count);
        foreach (VersionListGroup group in list.Groups)
        {
            writer.WriteString(group.Name);
            WriteIndices(writer, group.Resources);
        }
        writer.WriteChecksumTrailer();
        return writer.ToArray();
    }

    private static VersionList Read(ReadOnlySpan<byte> data, string fileName, uint magic, string what)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (data.Length > MaxListLength)
        {
            throw new ResourceFormatException(fileName, $"it is {data.Length} bytes long, more than a {what} may be ({MaxListLength})");
        }
        FormatReader reader = new(data, fileName);
        reader.ReadHeader(magic, FormatHeader.ListVersion, what);
        int internalResourceVersion = reader.ReadInt32("internal resource version");

        int assetCount = reader.ReadCount("asset count", MinAssetSize);
        VersionListAsset[] assets = new VersionListAsset[assetCount];
        for (int i = 0; i < assetCount; i++)
        {
            string name = reader.ReadString("asset name");
            assets[i] = new VersionListAsset(name, ReadIndices(ref reader, assetCount, "dependency count", "dependency index"));
        }

        int resourceCount = reader.ReadCount("resource count", MinResourceSize);
        VersionListResource[] resources = new VersionListResource[resourceCount];
        string? extension = null;
        for (int i = 0; i < resourceCount; i++)
        {
            string name = reader.ReadString("resource name");
            string? variant = reader.ReadNullableString("resource variant");
            extension = reader.ReadRepeatedString(extension, "resource extension");
            ResourceLoadType loadType = (ResourceLoadType)reader.ReadByte("load type");
            ResourceFlags flags = (ResourceFlags)reader.ReadByte("resource flags");
            int length = reader.ReadLength("resource length");
            int hashCode = reader.ReadInt32("resource hash code");
            int compressedLength = reader.ReadLength("resource compressed length");
            int compressedHashCode = reader.ReadInt32("resource compressed hash code");
            int[] assetIndices = ReadIndices(ref reader, assetCount, "asset count", "asset index");
            resources[i] = new VersionListResource(name, variant, extension, loadType, flags, length, hashCode, compressedLength, compressedHashCode, assetIndices);
        }

        int groupCount = reader.ReadCount("group count", MinGroupSize);
        VersionListGroup[] groups = new VersionListGroup[groupCount];
        for (int i = 0; i < groupCount; i++)
        {
            string name = reader.ReadString("group name");
            groups[i] = new VersionListGroup(name, ReadIndices(ref reader, resourceCount, "resource count", "resource index"));
        }
        reader.ReadChecksumTrailer();

        VersionList list = new(internalResourceVersion, assets, resources, groups);
        list.Validate(fileName);
        return list;
    }

    private static void WriteIndices(FormatWriter writer, IReadOnlyList<int> indices)
    {
        writer.WriteInt32(indices.Count);
        foreach (int index in indices)
        {
            writer.WriteInt32(index);
        }
    }

    // The texts name the field in error messages; they are whole constants so reading allocates no text per element.
    private static int[] ReadIndices(ref FormatReader reader, int count, string countWhat, string indexWhat)
    {
        int length = reader.ReadCount(countWhat, 4);
        int[] indices = length == 0 ? [] : new int[length];
        for (int i = 0; i < length; i++)
        {
            indices[i] = reader.ReadIndex(indexWhat, count);
        }
        return indices;
    }
}
