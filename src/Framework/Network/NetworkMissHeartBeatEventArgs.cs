using Framework.Event;

namespace Framework.Network;

/// <summary>
/// A channel sent a heartbeat while earlier ones were still unanswered. Fired through the event pool by
/// <see cref="NetworkComponent"/>.
/// </summary>
public sealed class NetworkMissHeartBeatEventArgs : GameEventArgs<NetworkMissHeartBeatEventArgs>
{
    /// <summary>The channel.</summary>
    public INetworkChannel NetworkChannel { get; private set; } = null!;

    /// <summary>Heartbeats already sent, before this one, without any packet received since.</summary>
    public int MissCount { get; private set; }

    /// <summary>A pooled argument with these fields.</summary>
    public static NetworkMissHeartBeatEventArgs Create(INetworkChannel networkChannel, int missCount)
    {
        NetworkMissHeartBeatEventArgs e = ReferencePool.Acquire<NetworkMissHeartBeatEventArgs>();
        e.NetworkChannel = networkChannel;
        e.MissCount = missCount;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null!;
        MissCount = 0;
    }
}
