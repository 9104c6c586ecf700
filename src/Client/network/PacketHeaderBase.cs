using Framework;
using Framework.Network;

namespace Client.Network;

/// <summary>
/// The header before a packet on the wire: the packet's id and the number of packet bytes that follow. Pooled; a new or
/// cleared header reads id 0 and length 0, which is not valid. Its encoding is <see cref="PacketHeaderCodec"/>'s.
/// </summary>
public abstract class PacketHeaderBase : IPacketHeader, IReference
{
    /// <summary>The id of the packet that follows.</summary>
    public int Id { get; set; }

    /// <summary>Number of bytes of the packet that follows the header on the wire.</summary>
    public int PacketLength { get; set; }

    /// <summary>The header's direction.</summary>
    public abstract PacketType PacketType { get; }

    /// <summary>True when the direction is set, the id is positive and the length is not negative.</summary>
    public bool IsValid => PacketType != PacketType.Undefined && Id > 0 && PacketLength >= 0;

    /// <summary>Resets the id and the length to 0.</summary>
    public virtual void Clear()
    {
        Id = 0;
        PacketLength = 0;
    }
}
