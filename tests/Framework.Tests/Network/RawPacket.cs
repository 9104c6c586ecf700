using Framework.Network;

namespace Framework.Tests.Network;

/// <summary>A test packet: an id and some bytes.</summary>
public sealed class RawPacket : Packet
{
    private int m_Id;

    public override int Id => m_Id;

    public byte[] Payload { get; set; } = [];

    public static RawPacket Create(int id, params byte[] payload)
    {
        RawPacket packet = ReferencePool.Acquire<RawPacket>();
        packet.m_Id = id;
        packet.Payload = payload;
        return packet;
    }

    public override void Clear()
    {
        m_Id = 0;
        Payload = [];
    }
}
