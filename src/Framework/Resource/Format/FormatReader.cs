using System.Buffers.Binary;
using System.Text;

namespace Framework.Resource.Format;

/// <summary>
/// Bounds-checked little-endian reader over the bytes of one file. Every count and length is checked against the
/// bytes left before anything is allocated, and every failure names the file.
/// </summary>
internal ref struct FormatReader
{
    private static readonly UTF8Encoding s_StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> m_Data;
    private readonly string m_FileName;
    private int m_Position;

    public FormatReader(ReadOnlySpan<byte> data, string fileName)
    {
        m_Data = data;
        m_FileName = fileName;
        m_Position = 0;
    }

    public readonly int Position => m_Position;

    public readonly int Remaining => m_Data.Length - m_Position;

    public readonly ResourceFormatException Error(string cause)
    {
        return new ResourceFormatException(m_FileName, cause);
    }

    /// <summary>Checks the magic, the format version and the reserved field of the common 8-byte header.</summary>
    public void ReadHeader(uint magic, ushort version, string what)
    {
        if (Remaining < FormatHeader.Size)
        {
            throw Error($"it is too short to be a {what} ({m_Data.Length} bytes)");
        }
        uint actualMagic = BinaryPrimitives.ReadUInt32LittleEndian(m_Data.Slice(m_Position));
        if (actualMagic != magic)
        {
            throw Error($"it is not a {what} (magic {FormatHeader.Describe(actualMagic)}, expected {FormatHeader.Describe(magic)})");
        }
        ushort actualVersion = BinaryPrimitives.ReadUInt16LittleEndian(m_Data.Slice(m_Position + 4));
        if (actualVersion != version)
        {
            throw Error($"its {what} format version is {actualVersion}, this build reads version {version}");
        }
        ushort reserved = BinaryPrimitives.ReadUInt16LittleEndian(m_Data.Slice(m_Position + 6));
        if (reserved != 0)
        {
            throw Error($"its header has unknown flags 0x{reserved:x4}");
        }
        m_Position += FormatHeader.Size;
    }

    public byte ReadByte(string what)
    {
        Need(1, what);
        return m_Data[m_Position++];
    }

    public int ReadInt32(string what)
    {
        Need(4, what);
        int value = BinaryPrimitives.ReadInt32LittleEndian(m_Data.Slice(m_Position));
        m_Position += 4;
        return value;
    }

    public uint ReadUInt32(string what)
    {
        Need(4, what);
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(m_Data.Slice(m_Position));
        m_Position += 4;
        return value;
    }

    /// <summary>Reads a non-negative 32-bit value, such as a length.</summary>
    public int ReadLength(string what)
    {
        int value = ReadInt32(what);
        if (value < 0)
        {
            throw Error($"{what} is negative ({value})");
        }
        return value;
    }

    /// <summary>Reads an element count and checks that that many elements of at least <paramref name="minElementSize"/> bytes fit in what is left.</summary>
    public int ReadCount(string what, int minElementSize)
    {
        int count = ReadLength(what);
        if ((long)count * minElementSize > Remaining)
        {
            throw Error($"{what} {count} does not fit in the {Remaining} bytes left");
        }
        return count;
    }

    /// <summary>Reads an index and checks it against the number of elements it points into.</summary>
    public int ReadIndex(string what, int count)
    {
        int value = ReadInt32(what);
        if ((uint)value >= (uint)count)
        {
            throw Error($"{what} {value} is out of range (0 to {count - 1})");
        }
        return value;
    }

    public string ReadString(string what)
    {
        return ReadNullableString(what) ?? throw Error($"{what} is missing");
    }

    /// <summary>
    /// As <see cref="ReadString"/>, but gives back <paramref name="previous"/> itself when the text is the same: a
    /// value repeated on every element (an extension) is then held once.
    /// </summary>
    public string ReadRepeatedString(string? previous, string what)
    {
        if (previous is not null && m_Data.Length - m_Position >= 2 + previous.Length)
        {
            ushort length = BinaryPrimitives.ReadUInt16LittleEndian(m_Data.Slice(m_Position));
            // Only text of that many bytes and as many characters can match, which is plain ASCII, as the earlier one was.
            if (length == previous.Length && Ascii.Equals(m_Data.Slice(m_Position + 2, length), previous))
            {
                m_Position += 2 + length;
                return previous;
            }
        }
        return ReadString(what);
    }

    /// <summary>Reads a UTF-8 text with a 16-bit byte length; 0xFFFF stands for no text.</summary>
    public string? ReadNullableString(string what)
    {
        Need(2, what);
        ushort length = BinaryPrimitives.ReadUInt16LittleEndian(m_Data.Slice(m_Position));
        m_Position += 2;
        if (length == FormatWriter.NullStringLength)
        {
            return null;
        }
        if (length > ResourceNames.MaxNameBytes)
        {
            throw Error($"{what} is {length} bytes long, more than {ResourceNames.MaxNameBytes}");
        }
        Need(length, what);
        string text;
        try
        {
            text = s_StrictUtf8.GetString(m_Data.Slice(m_Position, length));
        }
        catch (DecoderFallbackException)
        {
            throw Error($"{what} is not valid UTF-8");
        }
        m_Position += length;
        return text;
    }

    /// <summary>Checks the CRC-32 trailer over everything before it and that nothing follows it.</summary>
    public void ReadChecksumTrailer()
    {
        int covered = m_Position;
        uint expected = ReadUInt32("checksum");
        uint actual = System.IO.Hashing.Crc32.HashToUInt32(m_Data.Slice(0, covered));
        if (expected != actual)
        {
            throw Error($"its checksum does not match (stored 0x{expected:x8}, computed 0x{actual:x8}); the file is damaged");
        }
        EnsureEnd();
    }

    public readonly void EnsureEnd()
    {
        if (Remaining != 0)
        {
            throw Error($"{Remaining} unexpected bytes follow its end");
        }
    }

    private readonly void Need(int count, string what)
    {
        if (Remaining < count)
        {
            throw Error($"it is truncated: {what} needs {count} bytes at offset {m_Position}, {Remaining} left");
        }
    }
}
