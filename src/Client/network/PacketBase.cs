using Framework;
using Framework.Network;
using ProtoBuf;

namespace Client.Network;

/// <summary>
/// Base of every packet body: a Protocol Buffers message with a direction and an id. Fields of a decoded message that
/// its type does not declare are kept in the extension store and written again when the packet is encoded. The store
/// is emptied whenever the packet goes back to the reference pool, so a reused packet never carries the fields of an
/// earlier decode.
/// </summary>
public abstract class PacketBase : Packet, IExtensible, IReference
{
    private IExtension? m_ExtensionObject;

    /// <summary>The packet's direction.</summary>
    public abstract PacketType PacketType { get; }

    /// <summary>
    /// The extension store: created (empty) and kept when there is none and <paramref name="createIfMissing"/> is true;
    /// null when there is none and it is false.
    /// </summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref m_ExtensionObject, createIfMissing);

    // The pool calls this on release: the subclass's own clear, and the store emptied, which no subclass can forget.
    void IReference.Clear()
    {
        m_ExtensionObject = null;
        Clear();
    }
}
