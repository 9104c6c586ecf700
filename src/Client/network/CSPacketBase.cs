namespace Client.Network;

/// <summary>Base of the packets the client sends to the server.</summary>
public abstract class CSPacketBase : PacketBase
{
    /// <inheritdoc />
    public override PacketType PacketType => PacketType.ClientToServer;
}
