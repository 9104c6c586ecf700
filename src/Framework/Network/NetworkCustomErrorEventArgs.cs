using Framework.Event;

namespace Framework.Network;

/// <summary>
/// A channel helper reported an error of its own while decoding. Fired through the event pool by
/// <see cref="NetworkComponent"/>.
/// </summary>
public sealed class NetworkCustomErrorEventArgs : GameEventArgs<NetworkCustomErrorEventArgs>
{
    /// <summary>The channel.</summary>
    public INetworkChannel NetworkChannel { get; private set; } = null!;

    /// <summary>What the helper gave as its error.</summary>
    public object? CustomErrorData { get; private set; }

    /// <summary>A pooled argument with these fields.</summary>
    public static NetworkCustomErrorEventArgs Create(INetworkChannel networkChannel, object? customErrorData)
    {
        NetworkCustomErrorEventArgs e = ReferencePool.Acquire<NetworkCustomErrorEventArgs>();
        e.NetworkChannel = networkChannel;
        e.CustomErrorData = customErrorData;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null!;
        CustomErrorData = null;
    }
}
