using Framework.Event;

namespace Framework.Network;

/// <summary>A channel has connected. Fired through the event pool by <see cref="NetworkComponent"/>.</summary>
public sealed class NetworkConnectedEventArgs : GameEventArgs<NetworkConnectedEventArgs>
{
    /// <summary>The channel that connected.</summary>
    public INetworkChannel NetworkChannel { get; private set; } = null!;

    /// <summary>The object given to <see cref="INetworkChannel.Connect"/>.</summary>
    public object? UserData { get; private set; }

    /// <summary>A pooled argument with these fields.</summary>
    public static NetworkConnectedEventArgs Create(INetworkChannel networkChannel, object? userData)
    {
        NetworkConnectedEventArgs e = ReferencePool.Acquire<NetworkConnectedEventArgs>();
        e.NetworkChannel = networkChannel;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null!;
        UserData = null;
    }
}
