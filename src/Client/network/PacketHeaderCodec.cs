using System.Buffers.Binary;

namespace Client.Network;

/// <summary>
/// The wire form of a packet header, in both directions: 4 bytes, the packet id as an unsigned 16-bit little-endian
/// number, then the packet length the same way. Ids and lengths therefore reach 65535 at most. docs/network-packets.md
/// says why the header is not a Protocol Buffers message.
/// </summary>
public static class PacketHeaderCodec
{
    /// <summary>Bytes of an encoded header.</summary>
    public const int Length = 4;

    /// <summary>The largest id or packet length a header can carry.</summary>
    public const int MaxValue = ushort.MaxValue;

    /// <summary>Writes <paramref name="header"/> to <paramref name="destination"/>.</summary>
    /// <exception cref="InvalidDataException">The id or the length is negative or above <see cref="MaxValue"/>.</exception>
    public static void Write(Stream destination, PacketHeaderBase header)
    {
        if ((uint)header.Id > MaxValue || (uint)header.PacketLength > MaxValue)
        {
            throw new InvalidDataException(
                $"Packet header id {header.Id} or length {header.PacketLength} does not fit the header: each must be 0 to {MaxValue}.");
        }
        Span<byte> bytes = stackalloc byte[Length];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)header.Id);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes[2..], (ushort)header.PacketLength);
        destination.Write(bytes);
    }

    /// <summary>Reads a header from the next <see cref="Length"/> bytes of <paramref name="source"/> into <paramref name="header"/>.</summary>
    /// <exception cref="EndOfStreamException">Fewer bytes are left.</exception>
    public static void Read(Stream source, PacketHeaderBase header)
    {
        Span<byte> bytes = stackalloc byte[Length];
        source.ReadExactly(bytes);
        header.Id = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        header.PacketLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes[2..]);
    }
}
