using System.Net.Sockets;
using Engine;
using Framework.Event;

namespace Framework.Network;

/// <summary>The network module (see <see cref="INetworkManager"/>). Updates first of all modules, so packets received
/// before a frame are handled and its events fired before the event pool dispatches.</summary>
internal sealed class NetworkManager : FrameworkModule, INetworkManager
{
    private readonly Dictionary<string, NetworkChannel> m_Channels = new(StringComparer.Ordinal);
    private NetworkChannel[] m_UpdateOrder = [];
    private float m_HeartBeatInterval = NetworkChannel.DefaultHeartBeatInterval;
    private int m_MaxPacketLength = NetworkChannel.DefaultMaxPacketLength;

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.Network;

    /// <inheritdoc />
    public int NetworkChannelCount => m_Channels.Count;

    /// <inheritdoc />
    public float HeartBeatInterval
    {
        get => m_HeartBeatInterval;
        set => m_HeartBeatInterval = NetworkChannel.CheckHeartBeatInterval(value);
    }

    /// <inheritdoc />
    public int MaxPacketLength
    {
        get => m_MaxPacketLength;
        set => m_MaxPacketLength = NetworkChannel.CheckMaxPacketLength(value);
    }

    /// <inheritdoc />
    public event EventHandler<NetworkConnectedEventArgs>? NetworkConnected;

    /// <inheritdoc />
    public event EventHandler<NetworkClosedEventArgs>? NetworkClosed;

    /// <inheritdoc />
    public event EventHandler<NetworkMissHeartBeatEventArgs>? NetworkMissHeartBeat;

    /// <inheritdoc />
    public event EventHandler<NetworkErrorEventArgs>? NetworkError;

    /// <inheritdoc />
    public event EventHandler<NetworkCustomErrorEventArgs>? NetworkCustomError;

    /// <inheritdoc />
    public bool HasNetworkChannel(string name) => name is not null && m_Channels.ContainsKey(name);

    /// <inheritdoc />
    public INetworkChannel? GetNetworkChannel(string name) => name is not null ? m_Channels.GetValueOrDefault(name) : null;

    /// <inheritdoc />
    public INetworkChannel[] GetAllNetworkChannels() => [.. m_UpdateOrder];

    /// <inheritdoc />
    public INetworkChannel CreateNetworkChannel(string name, INetworkChannelHelper networkChannelHelper)
    {
        MainLoop.AssertLoopThread("Network channels are created and destroyed on the frame loop.");
        if (name is null)
        {
            throw new FrameworkException("Network channel name is invalid: null.");
        }
        if (networkChannelHelper is null)
        {
            throw new FrameworkException($"Network channel helper of '{name}' is invalid: null.");
        }
        if (m_Channels.ContainsKey(name))
        {
            throw new FrameworkException($"Already exist network channel '{name}'.");
        }
        var channel = new NetworkChannel(name, networkChannelHelper, this)
        {
            HeartBeatInterval = m_HeartBeatInterval,
            MaxPacketLength = m_MaxPacketLength,
        };
        m_Channels.Add(name, channel);
        m_UpdateOrder = [.. m_UpdateOrder, channel];
        try
        {
            networkChannelHelper.Initialize(channel);
        }
        catch (Exception e)
        {
            Forget(channel);
            throw new FrameworkException($"Network channel '{name}' could not initialise its helper: {e.Message}", e);
        }
        return channel;
    }

    /// <inheritdoc />
    public bool DestroyNetworkChannel(string name)
    {
        MainLoop.AssertLoopThread("Network channels are created and destroyed on the frame loop.");
        if (name is null || !m_Channels.TryGetValue(name, out NetworkChannel? channel))
        {
            return false;
        }
        Forget(channel);
        channel.Close();
        try
        {
            channel.NetworkChannelHelper.Shutdown();
        }
        catch (Exception e)
        {
            Log.Error("Network channel '{0}' helper failed in its shutdown: {1}", name, e);
        }
        return true;
    }

    internal void RaiseConnected(NetworkChannel channel, object? userData)
    {
        EventHandler<NetworkConnectedEventArgs>? handler = NetworkConnected;
        if (handler is not null)
        {
            ModuleEvent.Raise(this, handler, NetworkConnectedEventArgs.Create(channel, userData), "A network connected handler failed for channel '{0}': {1}", channel.Name);
        }
    }

    internal void RaiseClosed(NetworkChannel channel)
    {
        EventHandler<NetworkClosedEventArgs>? handler = NetworkClosed;
        if (handler is not null)
        {
            ModuleEvent.Raise(this, handler, NetworkClosedEventArgs.Create(channel), "A network closed handler failed for channel '{0}': {1}", channel.Name);
        }
    }

    internal void RaiseMissHeartBeat(NetworkChannel channel, int missCount)
    {
        EventHandler<NetworkMissHeartBeatEventArgs>? handler = NetworkMissHeartBeat;
        if (handler is not null)
        {
            ModuleEvent.Raise(this, handler, NetworkMissHeartBeatEventArgs.Create(channel, missCount), "A network missed-heartbeat handler failed for channel '{0}': {1}", channel.Name);
        }
    }

    internal void RaiseError(NetworkChannel channel, NetworkErrorCode errorCode, SocketError socketErrorCode, string errorMessage)
    {
        EventHandler<NetworkErrorEventArgs>? handler = NetworkError;
        if (handler is null)
        {
            // Nobody hears it: the log does, so no error is lost.
            Log.Warning("Network channel '{0}' error {1}: {2}", channel.Name, errorCode, errorMessage);
            return;
        }
        ModuleEvent.Raise(this, handler, NetworkErrorEventArgs.Create(channel, errorCode, socketErrorCode, errorMessage), "A network error handler failed for channel '{0}': {1}", channel.Name);
    }

    internal void RaiseCustomError(NetworkChannel channel, object? customErrorData)
    {
        EventHandler<NetworkCustomErrorEventArgs>? handler = NetworkCustomError;
        if (handler is not null)
        {
            ModuleEvent.Raise(this, handler, NetworkCustomErrorEventArgs.Create(channel, customErrorData), "A network custom error handler failed for channel '{0}': {1}", channel.Name);
        }
    }

    /// <inheritdoc />
    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // A channel created or destroyed by a handler joins or leaves from the next frame: the array is replaced, never changed.
        NetworkChannel[] channels = m_UpdateOrder;
        for (int i = 0; i < channels.Length; i++)
        {
            try
            {
                channels[i].Update(elapseSeconds, realElapseSeconds);
            }
            catch (Exception e)
            {
                Log.Error("Network channel '{0}' failed in its update: {1}", channels[i].Name, e);
            }
        }
    }

    /// <inheritdoc />
    protected internal override void Shutdown()
    {
        // The event pool has shut down before this module: nobody is left to hear the closed events.
        NetworkConnected = null;
        NetworkClosed = null;
        NetworkMissHeartBeat = null;
        NetworkError = null;
        NetworkCustomError = null;
        foreach (NetworkChannel channel in m_UpdateOrder)
        {
            DestroyNetworkChannel(channel.Name);
        }
    }

    private void Forget(NetworkChannel channel)
    {
        m_Channels.Remove(channel.Name);
        m_UpdateOrder = Array.FindAll(m_UpdateOrder, c => c != channel);
    }
}
