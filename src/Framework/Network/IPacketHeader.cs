namespace Framework.Network;

/// <summary>The header that precedes each received packet on the wire, as a channel helper decodes it.</summary>
public interface IPacketHeader
{
    /// <summary>Number of bytes of packet that follow the header; the channel checks it against its maximum before reading.</summary>
    int PacketLength { get; }
}
