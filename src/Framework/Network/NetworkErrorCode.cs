namespace Framework.Network;

/// <summary>What went wrong on a network channel; the name is what logs show.</summary>
public enum NetworkErrorCode : byte
{
    /// <summary>Not otherwise known.</summary>
    Unknown = 0,

    /// <summary>A call that the channel's state does not allow, such as sending on a closed channel.</summary>
    StateError,

    /// <summary>The socket could not be created or tuned.</summary>
    SocketError,

    /// <summary>The connection attempt failed.</summary>
    ConnectError,

    /// <summary>Sending failed.</summary>
    SendError,

    /// <summary>Receiving failed, or the peer closed the connection in the middle of a packet.</summary>
    ReceiveError,

    /// <summary>The helper could not encode a packet.</summary>
    SerializeError,

    /// <summary>The helper could not decode a packet header.</summary>
    DeserializePacketHeaderError,

    /// <summary>The helper could not decode a packet.</summary>
    DeserializePacketError,

    /// <summary>A header announced a packet length below 0 or above the channel's maximum.</summary>
    PacketLengthError,
}
