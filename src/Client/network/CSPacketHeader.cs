namespace Client.Network;

/// <summary>The header of a packet the client sends.</summary>
public sealed class CSPacketHeader : PacketHeaderBase
{
    /// <inheritdoc />
    public override PacketType PacketType => PacketType.ClientToServer;
}
