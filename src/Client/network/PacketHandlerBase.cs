using Framework.Network;

namespace Client.Network;

/// <summary>
/// Base of the handlers of received packets. <see cref="NetworkChannelHelper"/> registers the concrete types that derive
/// from it directly in the launcher's own module with its channel.
/// </summary>
public abstract class PacketHandlerBase : IPacketHandler
{
    /// <summary>The packet id handled.</summary>
    public abstract int Id { get; }

    /// <summary>Handles <paramref name="packet"/>; <paramref name="sender"/> is the channel that received it.</summary>
    public abstract void Handle(object sender, Packet packet);
}
