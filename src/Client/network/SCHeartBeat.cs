using ProtoBuf;

namespace Client.Network;

/// <summary>The server's heartbeat, id 2: an empty message.</summary>
[ProtoContract(Name = "SCHeartBeat")]
public sealed class SCHeartBeat : SCPacketBase
{
    /// <inheritdoc />
    public override int Id => 2;

    /// <inheritdoc />
    public override void Clear()
    {
    }
}
