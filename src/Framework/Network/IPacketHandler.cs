namespace Framework.Network;

/// <summary>Handles the received packets of one id; the channel calls it on the frame loop.</summary>
public interface IPacketHandler
{
    /// <summary>The packet id handled.</summary>
    int Id { get; }

    /// <summary>Handles <paramref name="packet"/>; <paramref name="sender"/> is the receiving channel. The packet is released after the call.</summary>
    void Handle(object sender, Packet packet);
}
