using Framework.Network;

namespace Framework.Tests.Network;

/// <summary>A test header: the signed packet length as it came off the wire.</summary>
public sealed class RawHeader : IPacketHeader, IReference
{
    public int PacketLength { get; set; }

    public void Clear() => PacketLength = 0;
}
