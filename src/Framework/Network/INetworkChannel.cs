using System.Net;
using System.Net.Sockets;

namespace Framework.Network;

/// <summary>
/// A named TCP connection that frames packets through its <see cref="INetworkChannelHelper"/>. Sends are queued and
/// encoded at the channel's next update; received bytes are read and decoded on a receive thread, and the packets are
/// handed to their handlers on the frame loop. Every member is called on the frame loop.
/// </summary>
public interface INetworkChannel
{
    /// <summary>The channel's name, unique among the channels of the network module.</summary>
    string Name { get; }

    /// <summary>The socket of the current connection, or null before the first connect and after a close.</summary>
    Socket? Socket { get; }

    /// <summary>True between the connected event and the close.</summary>
    bool Connected { get; }

    /// <summary>The helper that frames this channel's packets.</summary>
    INetworkChannelHelper NetworkChannelHelper { get; }

    /// <summary>Packets queued for sending and not yet encoded.</summary>
    int SendPacketCount { get; }

    /// <summary>Packets received and not yet handed to their handlers.</summary>
    int ReceivePacketCount { get; }

    /// <summary>Heartbeats sent since the last packet arrived.</summary>
    int MissHeartBeatCount { get; }

    /// <summary>Seconds (unscaled) between heartbeats while connected; 0 sends none.</summary>
    /// <exception cref="FrameworkException">Set to a negative or non-finite value.</exception>
    float HeartBeatInterval { get; set; }

    /// <summary>
    /// The largest packet length a received header may announce; a longer (or negative) one is an error and nothing is
    /// allocated for it.
    /// </summary>
    /// <exception cref="FrameworkException">Set below 1.</exception>
    int MaxPacketLength { get; set; }

    /// <summary>Adds a handler for the packets of its id; several handlers of one id run in the order added.</summary>
    /// <exception cref="FrameworkException">The handler is null or already registered.</exception>
    void RegisterHandler(IPacketHandler handler);

    /// <summary>
    /// Connects to <paramref name="ipAddress"/>:<paramref name="port"/>, closing any earlier connection first. The
    /// connected event (carrying <paramref name="userData"/>) or an error event follows.
    /// </summary>
    /// <exception cref="FrameworkException">The address is null or the port is out of range.</exception>
    void Connect(IPAddress ipAddress, int port, object? userData = null);

    /// <summary>
    /// Queues <paramref name="packet"/>; it is encoded and sent at the next update once connected. On a closed channel the
    /// packet is released and an error event follows.
    /// </summary>
    void Send(Packet? packet);

    /// <summary>Closes the connection and releases what is queued; the closed event follows once. Safe to call again.</summary>
    void Close();
}
