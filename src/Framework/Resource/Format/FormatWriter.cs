/*
 * Appends values to one growing buffer in call order. Nothing already written can be patched, so
 * callers work out counts and offsets beforehand. WriteHeader comes first and ToArray last; the
 * list serializer adds WriteChecksumTrailer just before ToArray, while ResourceFile writes no
 * trailer.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Framework.Resource.Format;

/// <summary>Little-endian writer for the binary formats; the counterpart of <see cref="FormatReader"/>.</summary>
internal sealed class FormatWriter
{
    /// <summary>
    /// Stored in place of a byte length to mean null; an empty string is stored as length 0, so the
    /// two stay distinct.
    /// </summary>
    public const ushort NullStringLength = 0xFFFF;

    private readonly ArrayBufferWriter<byte> m_Buffer;

    public FormatWriter(int initialCapacity = 4096)
    {
        m_Buffer = new ArrayBufferWriter<byte>(initialCapacity);
    }

    public int Length => m_Buffer.WrittenCount;

    public void WriteHeader(uint magic, ushort version)
    {
        WriteUInt32(magic);
        WriteUInt16(version);
        // The reserved bits; ReadHeader rejects any value but zero.
        WriteUInt16(0);
    }

    public void WriteByte(byte value)
    {
        // GetSpan only lends space; the byte counts as written once Advance runs.
        m_Buffer.GetSpan(1)[0] = value;
        m_Buffer.Advance(1);
    }

    public void WriteUInt16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(m_Buffer.GetSpan(2), value);
        m_Buffer.Advance(2);
    }

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(m_Buffer.GetSpan(4), value);
        m_Buffer.Advance(4);
    }

    public void WriteUInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(m_Buffer.GetSpan(4), value);
        m_Buffer.Advance(4);
    }

    public void WriteString(string value)
    {
        WriteNullableString(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public void WriteNullableString(string? value)
    {
        if (value is null)
        {
            WriteUInt16(NullStringLength);
            return;
        }
        // Counts bytes, not characters: "é" is one character but gives length 2.
        int length = Encoding.UTF8.GetByteCount(value);
        // Checked before the length prefix goes out, so a rejected text leaves the buffer
        // unchanged.
        if (length > ResourceNames.MaxNameBytes)
        {
            throw new ArgumentException($"The text '{ResourceNames.Printable(value)}' is longer than {ResourceNames.MaxNameBytes} bytes.", nameof(value));
        }
        WriteUInt16((ushort)length);
        Encoding.UTF8.GetBytes(value, m_Buffer.GetSpan(length));
        m_Buffer.Advance(length);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(m_Buffer.GetSpan(bytes.Length));
        m_Buffer.Advance(bytes.Length);
    }

    /// <summary>Appends the CRC-32 of everything written so far.</summary>
    public void WriteChecksumTrailer()
    {
        // The hash is computed before its own four bytes are appended, matching the range
        // ReadChecksumTrailer covers.
        WriteUInt32(System.IO.Hashing.Crc32.HashToUInt32(m_Buffer.WrittenSpan));
    }

    public byte[] ToArray()
    {
        return m_Buffer.WrittenSpan.ToArray();
    }
}
