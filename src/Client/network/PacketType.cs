namespace Client.Network;

/// <summary>The direction of a packet or packet header.</summary>
public enum PacketType : byte
{
    /// <summary>Not set.</summary>
    Undefined = 0,

    /// <summary>Sent by the client to the server.</summary>
    ClientToServer = 1,

    /// <summary>Sent by the server to the client.</summary>
    ServerToClient = 2,
}
