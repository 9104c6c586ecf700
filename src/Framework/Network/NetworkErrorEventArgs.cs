using System.Net.Sockets;
using Framework.Event;

namespace Framework.Network;

/// <summary>A channel met an error. Fired through the event pool by <see cref="NetworkComponent"/>.</summary>
public sealed class NetworkErrorEventArgs : GameEventArgs<NetworkErrorEventArgs>
{
    /// <summary>The channel.</summary>
    public INetworkChannel NetworkChannel { get; private set; } = null!;

    /// <summary>What went wrong.</summary>
    public NetworkErrorCode ErrorCode { get; private set; }

    /// <summary>The socket's error when the socket reported one, otherwise <see cref="SocketError.Success"/>.</summary>
    public SocketError SocketErrorCode { get; private set; }

    /// <summary>A description of the error (never packet contents).</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>A pooled argument with these fields.</summary>
    public static NetworkErrorEventArgs Create(INetworkChannel networkChannel, NetworkErrorCode errorCode, SocketError socketErrorCode, string errorMessage)
    {
        NetworkErrorEventArgs e = ReferencePool.Acquire<NetworkErrorEventArgs>();
        e.NetworkChannel = networkChannel;
        e.ErrorCode = errorCode;
        e.SocketErrorCode = socketErrorCode;
        e.ErrorMessage = errorMessage ?? string.Empty;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null!;
        ErrorCode = NetworkErrorCode.Unknown;
        SocketErrorCode = SocketError.Success;
        ErrorMessage = string.Empty;
    }
}
