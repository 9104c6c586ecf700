using ProtoBuf;

namespace Client.Network;

/// <summary>The client's heartbeat, id 1: an empty message.</summary>
[ProtoContract(Name = "CSHeartBeat")]
public sealed class CSHeartBeat : CSPacketBase
{
    /// <inheritdoc />
    public override int Id => 1;

    /// <inheritdoc />
    public override void Clear()
    {
    }
}
