namespace Client.Network;

/// <summary>
/// Base of the packets the server sends to the client. <see cref="NetworkChannelHelper"/> registers the concrete types
/// that derive from it directly in the launcher's own module, by id.
/// </summary>
public abstract class SCPacketBase : PacketBase
{
    /// <inheritdoc />
    public override PacketType PacketType => PacketType.ServerToClient;
}
