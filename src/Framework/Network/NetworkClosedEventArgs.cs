using Framework.Event;

namespace Framework.Network;

/// <summary>A channel's connection has closed. Fired through the event pool by <see cref="NetworkComponent"/>.</summary>
public sealed class NetworkClosedEventArgs : GameEventArgs<NetworkClosedEventArgs>
{
    /// <summary>The channel that closed.</summary>
    public INetworkChannel NetworkChannel { get; private set; } = null!;

    /// <summary>A pooled argument with these fields.</summary>
    public static NetworkClosedEventArgs Create(INetworkChannel networkChannel)
    {
        NetworkClosedEventArgs e = ReferencePool.Acquire<NetworkClosedEventArgs>();
        e.NetworkChannel = networkChannel;
        return e;
    }

    public override void Clear() => NetworkChannel = null!;
}
