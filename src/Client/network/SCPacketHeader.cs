namespace Client.Network;

/// <summary>The header of a packet the server sends.</summary>
public sealed class SCPacketHeader : PacketHeaderBase
{
    /// <inheritdoc />
    public override PacketType PacketType => PacketType.ServerToClient;
}
