namespace Framework.Network;

/// <summary>
/// The network module: named TCP channels, updated once per frame. Each channel's events (connected, closed, missed
/// heartbeat, error, custom error) are raised on the frame loop with pooled arguments, valid during the call.
/// Frame loop only.
/// </summary>
public interface INetworkManager
{
    /// <summary>Number of channels.</summary>
    int NetworkChannelCount { get; }

    /// <summary>Heartbeat interval given to channels created from now on (seconds; 0 sends none).</summary>
    /// <exception cref="FrameworkException">Set to a negative or non-finite value.</exception>
    float HeartBeatInterval { get; set; }

    /// <summary>Largest received packet length allowed on channels created from now on.</summary>
    /// <exception cref="FrameworkException">Set below 1.</exception>
    int MaxPacketLength { get; set; }

    /// <summary>Raised when a channel has connected.</summary>
    event EventHandler<NetworkConnectedEventArgs>? NetworkConnected;

    /// <summary>Raised when a channel's connection has closed (once per connection).</summary>
    event EventHandler<NetworkClosedEventArgs>? NetworkClosed;

    /// <summary>Raised when a channel sends a heartbeat while earlier ones are unanswered.</summary>
    event EventHandler<NetworkMissHeartBeatEventArgs>? NetworkMissHeartBeat;

    /// <summary>Raised when a channel meets an error.</summary>
    event EventHandler<NetworkErrorEventArgs>? NetworkError;

    /// <summary>Raised when a channel's helper reports an error of its own.</summary>
    event EventHandler<NetworkCustomErrorEventArgs>? NetworkCustomError;

    /// <summary>True when a channel of this name exists.</summary>
    bool HasNetworkChannel(string name);

    /// <summary>The channel of this name, or null.</summary>
    INetworkChannel? GetNetworkChannel(string name);

    /// <summary>Every channel, in the order created.</summary>
    INetworkChannel[] GetAllNetworkChannels();

    /// <summary>Creates a TCP channel framed by <paramref name="networkChannelHelper"/> and initialises the helper with it.</summary>
    /// <exception cref="FrameworkException">The name is null or taken, or the helper is null; or the helper's initialisation failed.</exception>
    INetworkChannel CreateNetworkChannel(string name, INetworkChannelHelper networkChannelHelper);

    /// <summary>Closes the channel, shuts its helper down and forgets it; false when no such channel exists.</summary>
    bool DestroyNetworkChannel(string name);
}
