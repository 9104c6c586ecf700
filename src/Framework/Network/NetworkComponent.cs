using Engine;
using Framework.Event;

namespace Framework.Network;

/// <summary>
/// The network module's scene component. When created it applies the scene's settings (heartbeat interval and largest
/// received packet for new channels) to <see cref="INetworkManager"/> and takes the module's channel events, each of
/// which it queues on the event pool as it is (<see cref="NetworkConnectedEventArgs"/>, <see cref="NetworkClosedEventArgs"/>,
/// <see cref="NetworkMissHeartBeatEventArgs"/>, <see cref="NetworkErrorEventArgs"/>, <see cref="NetworkCustomErrorEventArgs"/>),
/// dispatched in the same frame since the network module updates before the event pool.
/// </summary>
public sealed class NetworkComponent : FrameworkComponent
{
    [SceneField]
    private float m_HeartBeatInterval = NetworkChannel.DefaultHeartBeatInterval;

    [SceneField]
    private int m_MaxPacketLength = NetworkChannel.DefaultMaxPacketLength;

    private INetworkManager? m_NetworkManager;
    private EventForwarder? m_Events;
    private Action<GameEventArgs>? m_Sink;

    /// <summary>Seconds between heartbeats of channels created from now on; 0 sends none.</summary>
    public float HeartBeatInterval
    {
        get => m_NetworkManager?.HeartBeatInterval ?? m_HeartBeatInterval;
        set
        {
            if (m_NetworkManager is not null)
            {
                m_NetworkManager.HeartBeatInterval = value;
            }
            m_HeartBeatInterval = value;
        }
    }

    /// <summary>Largest received packet length allowed on channels created from now on.</summary>
    public int MaxPacketLength
    {
        get => m_NetworkManager?.MaxPacketLength ?? m_MaxPacketLength;
        set
        {
            if (m_NetworkManager is not null)
            {
                m_NetworkManager.MaxPacketLength = value;
            }
            m_MaxPacketLength = value;
        }
    }

    /// <summary>Number of channels.</summary>
    public int NetworkChannelCount => Manager.NetworkChannelCount;

    private INetworkManager Manager => m_NetworkManager ?? throw new FrameworkException("Network component is not created yet.");

    /// <summary>True when a channel of this name exists.</summary>
    public bool HasNetworkChannel(string name) => Manager.HasNetworkChannel(name);

    /// <summary>The channel of this name, or null.</summary>
    public INetworkChannel? GetNetworkChannel(string name) => Manager.GetNetworkChannel(name);

    /// <summary>Every channel, in the order created.</summary>
    public INetworkChannel[] GetAllNetworkChannels() => Manager.GetAllNetworkChannels();

    /// <summary>Creates a TCP channel framed by <paramref name="networkChannelHelper"/>; see <see cref="INetworkManager"/>.</summary>
    public INetworkChannel CreateNetworkChannel(string name, INetworkChannelHelper networkChannelHelper) =>
        Manager.CreateNetworkChannel(name, networkChannelHelper);

    /// <summary>Closes and forgets a channel; false when no such channel exists.</summary>
    public bool DestroyNetworkChannel(string name) => Manager.DestroyNetworkChannel(name);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        INetworkManager manager = FrameworkEntry.GetModule<INetworkManager>();
        m_NetworkManager = manager;
        try
        {
            manager.HeartBeatInterval = m_HeartBeatInterval;
            manager.MaxPacketLength = m_MaxPacketLength;
        }
        catch (FrameworkException e)
        {
            Log.Error("Network component '{0}' has an invalid setting, the module's default stays: {1}", SceneObject.Name, e.Message);
        }
        m_Sink = Events.Fire;
        manager.EventSink = m_Sink;
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        Events.Bind();
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (m_NetworkManager is not null && m_NetworkManager.EventSink == m_Sink)
        {
            m_NetworkManager.EventSink = null;
        }
        base.OnTeardown();
    }

    private EventForwarder Events => m_Events ??= new EventForwarder(this, "network events");
}
