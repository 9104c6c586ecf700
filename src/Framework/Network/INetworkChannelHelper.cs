namespace Framework.Network;

/// <summary>
/// Everything about a channel that depends on the packet format: header length, socket tuning, heartbeats, encoding
/// and decoding. The channel calls <see cref="Initialize"/> when it is created and <see cref="Shutdown"/> when it is
/// destroyed; <see cref="DeserializePacketHeader"/> and <see cref="DeserializePacket"/> run on the channel's receive
/// thread, everything else on the frame loop.
/// </summary>
public interface INetworkChannelHelper
{
    /// <summary>Bytes of the header that precedes every received packet.</summary>
    int PacketHeaderLength { get; }

    /// <summary>Binds the helper to its channel; called once, when the channel is created.</summary>
    void Initialize(INetworkChannel networkChannel);

    /// <summary>Unbinds the helper; called once, when the channel is destroyed.</summary>
    void Shutdown();

    /// <summary>Called at each connect, after the socket exists and before the connection attempt.</summary>
    void PrepareForConnecting();

    /// <summary>Queues a heartbeat on the channel; false when none was sent.</summary>
    bool SendHeartBeat();

    /// <summary>
    /// Appends <paramref name="packet"/>, framed, to <paramref name="destination"/>. On true the helper has released the
    /// packet; on false or an exception the packet is still the channel's, which releases it.
    /// </summary>
    bool Serialize(Packet? packet, Stream destination);

    /// <summary>Decodes the header from <paramref name="source"/>, which holds exactly <see cref="PacketHeaderLength"/> bytes.</summary>
    IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData);

    /// <summary>
    /// Decodes the packet from <paramref name="source"/>, which holds exactly the header's <see cref="IPacketHeader.PacketLength"/>
    /// bytes, and releases the header. Null drops the bytes without an error; an exception is reported as an error.
    /// </summary>
    Packet? DeserializePacket(IPacketHeader? packetHeader, Stream source, out object? customErrorData);
}
