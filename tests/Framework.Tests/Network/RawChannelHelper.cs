using System.Buffers.Binary;
using Framework.Network;

namespace Framework.Tests.Network;

/// <summary>
/// A plain helper for channel tests. Both ways a frame is a signed 32-bit little-endian length, then that many bytes:
/// a 32-bit id and the payload. Id 99 decodes to no packet with custom error data; a packet of id 66 throws after
/// writing part of itself. It closes nothing on its own, so the tests see what the channel does by itself.
/// </summary>
public sealed class RawChannelHelper : INetworkChannelHelper
{
    public INetworkChannel? Channel { get; private set; }

    public int InitializeCount { get; private set; }

    public int ShutdownCount { get; private set; }

    /// <summary>At each prepare: whether the socket existed and was not yet connected.</summary>
    public List<bool> PreparedBeforeConnecting { get; } = [];

    public int PacketHeaderLength => 4;

    public void Initialize(INetworkChannel networkChannel)
    {
        Channel = networkChannel;
        InitializeCount++;
    }

    public void Shutdown()
    {
        Channel = null;
        ShutdownCount++;
    }

    public void PrepareForConnecting() => PreparedBeforeConnecting.Add(Channel?.Socket is { Connected: false });

    public bool SendHeartBeat()
    {
        Channel!.Send(RawPacket.Create(1));
        return true;
    }

    public bool Serialize(Packet? packet, Stream destination)
    {
        if (packet is not RawPacket raw)
        {
            return false;
        }
        destination.Write(Frame(raw.Id, raw.Payload));
        if (raw.Id == 66)
        {
            throw new InvalidOperationException("poisoned packet");
        }
        ReferencePool.Release(raw);
        return true;
    }

    public IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
    {
        customErrorData = null;
        Span<byte> bytes = stackalloc byte[4];
        source.ReadExactly(bytes);
        RawHeader header = ReferencePool.Acquire<RawHeader>();
        header.PacketLength = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        return header;
    }

    public Packet? DeserializePacket(IPacketHeader? packetHeader, Stream source, out object? customErrorData)
    {
        customErrorData = null;
        ReferencePool.Release((RawHeader)packetHeader!);
        byte[] bytes = new byte[source.Length - source.Position];
        source.ReadExactly(bytes);
        int id = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (id == 99)
        {
            customErrorData = "custom 99";
            return null;
        }
        return RawPacket.Create(id, bytes[4..]);
    }

    /// <summary>The bytes of one frame.</summary>
    public static byte[] Frame(int id, params byte[] payload)
    {
        byte[] bytes = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, 4 + payload.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), id);
        payload.CopyTo(bytes, 8);
        return bytes;
    }

    /// <summary>The size of the first complete frame in <paramref name="bytes"/>, or 0.</summary>
    public static int FrameSize(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length < 4)
        {
            return 0;
        }
        int size = 4 + BinaryPrimitives.ReadInt32LittleEndian(bytes.Span);
        return size <= bytes.Length ? size : 0;
    }
}
