using System.Buffers.Binary;

namespace Client.Tests.Network;

/// <summary>Builds the bytes of the packet framing: a 4-byte header (16-bit id, 16-bit length), a 32-bit body length and the body.</summary>
internal static class WireBytes
{
    /// <summary>A server packet: header with <paramref name="id"/> and the packet length, then body length and body.</summary>
    public static byte[] ServerPacket(int id, params byte[] body)
    {
        byte[] bytes = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)id);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), (ushort)(4 + body.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)body.Length);
        body.CopyTo(bytes, 8);
        return bytes;
    }

    /// <summary>The server's heartbeat: 02 00 04 00 | 00 00 00 00.</summary>
    public static byte[] ServerHeartBeat() => ServerPacket(2);

    /// <summary>The size of the first complete client frame in <paramref name="bytes"/>, or 0.</summary>
    public static int ClientFrameSize(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length < 8)
        {
            return 0;
        }
        long size = 8L + BinaryPrimitives.ReadUInt32LittleEndian(bytes.Span[4..]);
        return size <= bytes.Length ? (int)size : 0;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(part => part).ToArray();
}
