namespace Framework.Resource.Format;

/// <summary>
/// A resource file: a container of assets. Layout (little-endian): the header "RESF", format version 1; the asset
/// count; the offset where the data begins; per asset its name, type, offset and length, sorted by name; then the
/// asset bytes. A resource file is the plain form of a resource; its download form is that or its Deflate stream.
/// </summary>
public sealed class ResourceFile
{
    private const int FixedHeaderSize = FormatHeader.Size + 8;
    private const int MinEntrySize = 2 + 1 + 4 + 4;

    private readonly ResourceFileAsset[] m_Assets;
    private readonly ReadOnlyMemory<byte> m_Data;
    private readonly bool m_HasData;

    private ResourceFile(ResourceFileAsset[] assets, ReadOnlyMemory<byte> data, bool hasData)
    {
        m_Assets = assets;
        m_Data = data;
        m_HasData = hasData;
    }

    /// <summary>The assets, sorted by name (ordinal).</summary>
    public IReadOnlyList<ResourceFileAsset> Assets => m_Assets;

    /// <summary>Writes a resource file holding <paramref name="entries"/>, sorted by name; names must be valid and unique.</summary>
    /// <exception cref="ArgumentException">A name is invalid or repeated, or the file would exceed 2 GB.</exception>
    public static byte[] Write(IEnumerable<ResourceFileEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ResourceFileEntry[] sorted = entries.ToArray();
        Array.Sort(sorted, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        long tableSize = 0;
        long dataSize = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            ResourceFileEntry entry = sorted[i];
            string? error = ResourceNames.GetPathNameError(entry.Name);
            if (error is not null)
            {
                throw new ArgumentException($"Asset {i}: {error}.", nameof(entries));
            }
            if (i > 0 && string.Equals(sorted[i - 1].Name, entry.Name, StringComparison.Ordinal))
            {
                throw new ArgumentException($"The asset '{entry.Name}' is given twice.", nameof(entries));
            }
            if (!Enum.IsDefined(entry.Type))
            {
                throw new ArgumentException($"The asset '{entry.Name}' has the unknown type {(int)entry.Type}.", nameof(entries));
            }
            tableSize += MinEntrySize + System.Text.Encoding.UTF8.GetByteCount(entry.Name);
            dataSize += entry.Data.Length;
        }
        long total = FixedHeaderSize + tableSize + dataSize;
        if (total > int.MaxValue)
        {
            throw new ArgumentException($"The resource would be {total} bytes long, more than {int.MaxValue}.", nameof(entries));
        }

        FormatWriter writer = new((int)total);
        writer.WriteHeader(FormatHeader.ResourceFileMagic, FormatHeader.ResourceFileVersion);
        writer.WriteInt32(sorted.Length);
        int dataOffset = (int)(FixedHeaderSize + tableSize);
        writer.WriteInt32(dataOffset);
        int offset = dataOffset;
        foreach (ResourceFileEntry entry in sorted)
        {
            writer.WriteString(entry.Name);
            writer.WriteByte((byte)entry.Type);
            writer.WriteInt32(offset);
            writer.WriteInt32(entry.Data.Length);
            offset += entry.Data.Length;
        }
        foreach (ResourceFileEntry entry in sorted)
        {
            writer.WriteBytes(entry.Data.Span);
        }
        return writer.ToArray();
    }

    /// <summary>Reads a whole resource file held in memory; the assets' bytes are then slices of <paramref name="data"/>.</summary>
    /// <exception cref="ResourceFormatException">The bytes are not a valid resource file; the message names <paramref name="fileName"/> and the cause.</exception>
    public static ResourceFile Read(ReadOnlyMemory<byte> data, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ResourceFileAsset[] assets = ReadTable(data.Span, data.Length, fileName);
        return new ResourceFile(assets, data, hasData: true);
    }

    /// <summary>
    /// Reads only the asset table of a resource file from a seekable stream positioned at its start, for loading
    /// single assets by their byte range later; <see cref="GetData"/> is not available on the result.
    /// </summary>
    /// <exception cref="ResourceFormatException">The stream does not hold a valid resource file.</exception>
    public static ResourceFile ReadTable(Stream stream, string fileName)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(fileName);
        long fileLength = stream.Length - stream.Position;
        if (fileLength > int.MaxValue)
        {
            throw new ResourceFormatException(fileName, $"it is {fileLength} bytes long, more than a resource may be");
        }
        Span<byte> head = stackalloc byte[FixedHeaderSize];
        int headLength = ReadAtMost(stream, head);
        FormatReader reader = new(head.Slice(0, headLength), fileName);
        reader.ReadHeader(FormatHeader.ResourceFileMagic, FormatHeader.ResourceFileVersion, "resource file");
        reader.ReadLength("asset count");
        int dataOffset = reader.ReadLength("data offset");
        if (dataOffset < FixedHeaderSize || dataOffset > fileLength)
        {
            throw new ResourceFormatException(fileName, $"its data offset {dataOffset} lies outside the file ({fileLength} bytes)");
        }
        byte[] table = new byte[dataOffset];
        head.CopyTo(table);
        if (ReadAtMost(stream, table.AsSpan(FixedHeaderSize)) != dataOffset - FixedHeaderSize)
        {
            throw new ResourceFormatException(fileName, "it is truncated inside its asset table");
        }
        return new ResourceFile(ReadTable(table, (int)fileLength, fileName), ReadOnlyMemory<byte>.Empty, hasData: false);
    }

    /// <summary>Finds an asset by name (ordinal).</summary>
    public bool TryGetAsset(string name, out ResourceFileAsset asset)
    {
        ArgumentNullException.ThrowIfNull(name);
        int low = 0;
        int high = m_Assets.Length - 1;
        while (low <= high)
        {
            int middle = low + ((high - low) >> 1);
            int order = string.CompareOrdinal(m_Assets[middle].Name, name);
            if (order == 0)
            {
                asset = m_Assets[middle];
                return true;
            }
            if (order < 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }
        asset = null!;
        return false;
    }

    /// <summary>The bytes of <paramref name="asset"/>, for a file read with <see cref="Read"/>.</summary>
    /// <exception cref="InvalidOperationException">Only the table was read.</exception>
    public ReadOnlyMemory<byte> GetData(ResourceFileAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!m_HasData)
        {
            throw new InvalidOperationException("Only the asset table of this resource file was read; read the asset's byte range from the file.");
        }
        return m_Data.Slice(asset.Offset, asset.Length);
    }

    private static ResourceFileAsset[] ReadTable(ReadOnlySpan<byte> data, int fileLength, string fileName)
    {
        FormatReader reader = new(data, fileName);
        reader.ReadHeader(FormatHeader.ResourceFileMagic, FormatHeader.ResourceFileVersion, "resource file");
        int count = reader.ReadCount("asset count", MinEntrySize);
        int dataOffset = reader.ReadLength("data offset");
        if (dataOffset < FixedHeaderSize || dataOffset > fileLength)
        {
            throw reader.Error($"its data offset {dataOffset} lies outside the file ({fileLength} bytes)");
        }
        ResourceFileAsset[] assets = new ResourceFileAsset[count];
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString("asset name");
            string? error = ResourceNames.GetPathNameError(name);
            if (error is not null)
            {
                throw reader.Error($"asset {i}: {error}");
            }
            if (i > 0 && string.CompareOrdinal(assets[i - 1].Name, name) >= 0)
            {
                throw reader.Error($"the asset '{name}' is repeated or out of order");
            }
            byte type = reader.ReadByte("asset type");
            if (!Enum.IsDefined((AssetType)type))
            {
                throw reader.Error($"the asset '{name}' has the unknown type {type}");
            }
            int offset = reader.ReadLength("asset offset");
            int length = reader.ReadLength("asset length");
            if (offset < dataOffset || (long)offset + length > fileLength)
            {
                throw reader.Error($"the bytes of asset '{name}' ({offset}, {length}) lie outside the file's data ({dataOffset} to {fileLength})");
            }
            assets[i] = new ResourceFileAsset(name, (AssetType)type, offset, length);
        }
        if (reader.Position != dataOffset)
        {
            throw reader.Error($"its asset table ends at {reader.Position}, not at the data offset {dataOffset}");
        }
        return assets;
    }

    private static int ReadAtMost(Stream stream, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int read = stream.Read(buffer.Slice(total));
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        return total;
    }
}
