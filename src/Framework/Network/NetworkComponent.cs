using Engine;
using Framework.Event;

namespace Framework.Network;

/// <summary>
/// The network module's scene component. When created it applies the scene's settings (heartbeat interval and largest
/// received packet for new channels) to <see cref="INetworkManager"/> and forwards the module's channel events to the
/// event pool as <see cref="NetworkConnectedEventArgs"/>, <see cref="NetworkClosedEventArgs"/>,
/// <see cref="NetworkMissHeartBeatEventArgs"/>, <see cref="NetworkErrorEventArgs"/> and <see cref="NetworkCustomErrorEventArgs"/>,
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

    /// <summary>Seconds between heartbeats of channels created from now on; 0 sends none.</summary>
    public float HeartBeatInterval
    {
        get => ModuleSetting.Get(m_NetworkManager, static m => m.HeartBeatInterval, m_HeartBeatInterval);
        set => ModuleSetting.Set(m_NetworkManager, static (m, v) => m.HeartBeatInterval = v, ref m_HeartBeatInterval, value);
    }

    /// <summary>Largest received packet length allowed on channels created from now on.</summary>
    public int MaxPacketLength
    {
        get => ModuleSetting.Get(m_NetworkManager, static m => m.MaxPacketLength, m_MaxPacketLength);
        set => ModuleSetting.Set(m_NetworkManager, static (m, v) => m.MaxPacketLength = v, ref m_MaxPacketLength, value);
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
        manager.NetworkConnected += OnNetworkConnected;
        manager.NetworkClosed += OnNetworkClosed;
        manager.NetworkMissHeartBeat += OnNetworkMissHeartBeat;
        manager.NetworkError += OnNetworkError;
        manager.NetworkCustomError += OnNetworkCustomError;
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
        if (m_NetworkManager is not null)
        {
            m_NetworkManager.NetworkConnected -= OnNetworkConnected;
            m_NetworkManager.NetworkClosed -= OnNetworkClosed;
            m_NetworkManager.NetworkMissHeartBeat -= OnNetworkMissHeartBeat;
            m_NetworkManager.NetworkError -= OnNetworkError;
            m_NetworkManager.NetworkCustomError -= OnNetworkCustomError;
        }
        base.OnTeardown();
    }

    private void OnNetworkConnected(object? sender, NetworkConnectedEventArgs e) => Events.Forward(e);

    private void OnNetworkClosed(object? sender, NetworkClosedEventArgs e) => Events.Forward(e);

    private void OnNetworkMissHeartBeat(object? sender, NetworkMissHeartBeatEventArgs e) => Events.Forward(e);

    private void OnNetworkError(object? sender, NetworkErrorEventArgs e) => Events.Forward(e);

    private void OnNetworkCustomError(object? sender, NetworkCustomErrorEventArgs e) => Events.Forward(e);

    private EventForwarder Events => m_Events ??= new EventForwarder(this, "network events");
}
