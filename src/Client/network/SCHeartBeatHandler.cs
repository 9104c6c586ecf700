/*
 * Logs the arrival of packets with id 2, leaving the sender and the packet untouched.
 */
using Framework;
using Framework.Network;

namespace Client.Network;

/// <summary>Handles the server's heartbeat: logs it.</summary>
public sealed class SCHeartBeatHandler : PacketHandlerBase
{
    /// <inheritdoc />
    public override int Id => 2;

    /// <inheritdoc />
    public override void Handle(object sender, Packet packet)
    {
        // SCHeartBeat has the same id, 2; any other packet type throws InvalidCastException here.
        SCHeartBeat packetImpl = (SCHeartBeat)packet;
        Log.Info("Receive packet '{0}'.", packetImpl.Id);
    }
}
