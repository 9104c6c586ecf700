using System.Buffers.Binary;
using System.Net;
using Engine;
using Framework.Event;
using Framework.Network;
using Tests.Shared;
using Xunit;

namespace Framework.Tests.Network;

/// <summary>The framework's TCP channel, through the network component and the event pool, against a real peer on 127.0.0.1.</summary>
public sealed class NetworkChannelTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly NetworkComponent m_Network;
    private readonly EventComponent m_Events;
    private readonly TestTcpPeer m_Peer = new() { FrameSize = RawChannelHelper.FrameSize };
    private readonly RawChannelHelper m_Helper = new();
    private readonly List<string> m_Seen = [];
    private readonly LogCapture m_Log = new();
    // Id and payload length of each packet handled (the packets themselves go back to the pool).
    private readonly List<(int Id, int Length)> m_Handled = [];

    public NetworkChannelTests()
    {
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.CreateForTests();
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        m_Events = framework.AttachComponent<EventComponent>();
        m_Network = framework.AttachComponent<NetworkComponent>();
        m_Host.World.ActiveScene.AddRoot(framework);
        m_Host.RunFrame();
        m_Events.Subscribe(NetworkConnectedEventArgs.EventId, (_, e) => See($"connected {((NetworkConnectedEventArgs)e).UserData}", e));
        m_Events.Subscribe(NetworkClosedEventArgs.EventId, (_, e) => See("closed", e));
        m_Events.Subscribe(NetworkMissHeartBeatEventArgs.EventId, (_, e) => See($"miss {((NetworkMissHeartBeatEventArgs)e).MissCount}", e));
        m_Events.Subscribe(NetworkErrorEventArgs.EventId, (_, e) =>
        {
            var error = (NetworkErrorEventArgs)e;
            See($"error {error.ErrorCode}: {error.ErrorMessage}", e);
        });
        m_Events.Subscribe(NetworkCustomErrorEventArgs.EventId, (_, e) => See($"custom {((NetworkCustomErrorEventArgs)e).CustomErrorData}", e));
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        m_Peer.Dispose();
        m_Log.Dispose();
    }

    [Fact]
    public void The_network_module_updates_before_the_event_pool()
    {
        var network = (FrameworkModule)FrameworkEntry.GetModule<INetworkManager>();
        var events = (FrameworkModule)FrameworkEntry.GetModule<IEventManager>();

        Assert.Equal(ModulePriority.Network, network.Priority);
        Assert.True(network.Priority > events.Priority);
    }

    [Fact]
    public void Connecting_waits_for_the_connection_instead_of_burning_frames_and_prepares_the_socket_first()
    {
        INetworkChannel channel = m_Network.CreateNetworkChannel("test", m_Helper);
        int start = m_Host.FrameCount;

        Register(channel);
        channel.Connect(IPAddress.Loopback, m_Peer.Port, "mine");
        RunUntil(() => m_Seen.Contains("connected mine"), "connected event", maxFrames: 10);
        m_Peer.Send(RawChannelHelper.Frame(5, 1, 2, 3));
        RunUntil(() => m_Handled.Count == 1, "packet handled", maxFrames: 10);

        Assert.True(m_Host.FrameCount - start <= 20);
        Assert.Equal([true], m_Helper.PreparedBeforeConnecting);
        Assert.Equal((1, 0), (m_Helper.InitializeCount, m_Helper.ShutdownCount));
        Assert.True(channel.Connected);
        Assert.Equal("127.0.0.1", ((IPEndPoint)channel.Socket!.RemoteEndPoint!).Address.ToString());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(65537)]
    [InlineData(int.MaxValue)]
    public void A_length_out_of_range_is_an_error_before_anything_is_allocated_for_it_and_receiving_stops(int length)
    {
        INetworkChannel channel = Connected();
        byte[] header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);

        long before = GC.GetTotalAllocatedBytes(precise: true);
        m_Peer.Send(header);
        RunUntil(() => m_Seen.Exists(s => s.StartsWith("error", StringComparison.Ordinal)), "length error");
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        m_Peer.Send(RawChannelHelper.Frame(5));
        m_Host.RunFrames(5);

        Assert.Contains($"error PacketLengthError: Packet length {length} is out of range: 0 to 65536 bytes.", m_Seen);
        Assert.True(allocated < 16 << 20, $"{allocated} bytes allocated");
        Assert.Empty(m_Handled);
        Assert.Equal(0, ReferencePool.GetInfo<RawHeader>().UsingReferenceCount);
    }

    [Fact]
    public void The_largest_length_allowed_is_read_and_decoded()
    {
        INetworkChannel channel = Connected();
        channel.MaxPacketLength = 5000;

        m_Peer.Send(RawChannelHelper.Frame(7, new byte[4996]));
        RunUntil(() => m_Handled.Count == 1, "largest packet handled");

        Assert.Equal((7, 4996), m_Handled[0]);
        Assert.DoesNotContain(m_Seen, s => s.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void Close_is_safe_twice_and_raises_one_closed_event_and_a_send_afterwards_is_an_error_that_releases_the_packet()
    {
        INetworkChannel channel = Connected();
        int inUse = ReferencePool.GetInfo<RawPacket>().UsingReferenceCount;

        channel.Close();
        channel.Close();
        channel.Send(RawPacket.Create(3));
        m_Host.RunFrames(2);

        Assert.Equal(1, m_Seen.Count(s => s == "closed"));
        Assert.Contains("error StateError: The channel is not connected; the packet is dropped.", m_Seen);
        Assert.Equal(inUse, ReferencePool.GetInfo<RawPacket>().UsingReferenceCount);
        Assert.Null(channel.Socket);
        Assert.True(m_Peer.WaitForEnd(TimeSpan.FromSeconds(5)), "peer saw the close");
    }

    [Fact]
    public void Packets_queued_while_connecting_go_out_once_connected_in_order()
    {
        INetworkChannel channel = m_Network.CreateNetworkChannel("test", m_Helper);
        channel.Connect(IPAddress.Loopback, m_Peer.Port);
        channel.Send(RawPacket.Create(10, 1));
        channel.Send(RawPacket.Create(11, 2));

        RunUntil(() => m_Peer.FrameCount == 2, "two frames at the peer");

        Assert.Equal([RawChannelHelper.Frame(10, 1), RawChannelHelper.Frame(11, 2)], m_Peer.Frames());
    }

    [Fact]
    public void A_packet_the_helper_fails_on_sends_nothing_of_itself_and_is_an_error()
    {
        INetworkChannel channel = Connected();

        channel.Send(RawPacket.Create(10));
        channel.Send(RawPacket.Create(66, 9, 9, 9));
        channel.Send(RawPacket.Create(12));
        RunUntil(() => m_Seen.Contains("error SerializeError: poisoned packet"), "serialize error");
        RunUntil(() => m_Peer.FrameCount == 2, "the good packets at the peer");

        Assert.Equal([RawChannelHelper.Frame(10), RawChannelHelper.Frame(12)], m_Peer.Frames());
        Assert.Equal(RawChannelHelper.Frame(10).Length + RawChannelHelper.Frame(12).Length, m_Peer.Received().Length);
    }

    [Fact]
    public void A_failing_handler_is_logged_the_other_handlers_run_and_every_packet_is_released()
    {
        INetworkChannel channel = Connected();
        channel.RegisterHandler(new DelegateHandler(5, _ => throw new InvalidOperationException("handler broke")));
        int inUse = ReferencePool.GetInfo<RawPacket>().UsingReferenceCount;

        m_Peer.Send([.. RawChannelHelper.Frame(5, 1), .. RawChannelHelper.Frame(5, 2), .. RawChannelHelper.Frame(8)]);
        RunUntil(() => m_Handled.Count == 3, "three packets handled");

        Assert.Equal(2, m_Log.Lines.Count(l => l.Level == FrameworkLogLevel.Error && l.Message.Contains("handler broke", StringComparison.Ordinal)));
        Assert.Equal(inUse, ReferencePool.GetInfo<RawPacket>().UsingReferenceCount);
        Assert.True(channel.Connected);
    }

    [Fact]
    public void A_packet_without_a_handler_is_dropped_with_a_warning()
    {
        Connected();

        m_Peer.Send(RawChannelHelper.Frame(77));
        RunUntil(() => m_Log.Has(FrameworkLogLevel.Warning, "Network channel 'test' has no handler for packet '77'."), "warning");
    }

    [Fact]
    public void Packets_split_and_coalesced_any_way_arrive_whole_and_in_order()
    {
        INetworkChannel channel = Connected();
        var order = new List<int>();
        channel.RegisterHandler(new DelegateHandler(9, packet => order.Add(BinaryPrimitives.ReadInt32LittleEndian(packet.Payload))));
        byte[] stream = Enumerable.Range(0, 3000).SelectMany(seq => RawChannelHelper.Frame(9, BitConverter.GetBytes(seq))).ToArray();

        // Pieces of 7 bytes cut across every header and body, several packets share one write.
        Task send = m_Peer.SendInPiecesAsync(stream[..700], pieceSize: 7);
        RunUntil(() => order.Count == 58, "the trickled packets");
        m_Peer.Send(stream[700..]);
        RunUntil(() => order.Count == 3000, "every packet", maxFrames: 20_000);

        Assert.False(send.IsFaulted);
        Assert.Equal(Enumerable.Range(0, 3000), order);
    }

    [Fact]
    public void Custom_error_data_from_the_helper_is_raised_as_a_custom_error()
    {
        Connected();

        m_Peer.Send(RawChannelHelper.Frame(99));
        RunUntil(() => m_Seen.Contains("custom custom 99"), "custom error");
    }

    [Fact]
    public void Heartbeats_count_as_missed_until_a_packet_arrives_and_an_interval_of_zero_sends_none()
    {
        // The peer answers the third heartbeat only.
        m_Peer.FrameReceived = (peer, _) =>
        {
            if (peer.FrameCount == 3)
            {
                peer.Send(RawChannelHelper.Frame(5));
            }
        };
        INetworkChannel channel = Connected();
        channel.HeartBeatInterval = 0.05f;

        RunUntil(() => m_Handled.Count == 1, "the answer to the third heartbeat handled");
        RunUntil(() => m_Peer.FrameCount == 4, "a fourth heartbeat");
        m_Host.RunFrame();
        channel.HeartBeatInterval = 0f;
        int heartbeats = m_Peer.FrameCount;
        m_Host.RunFrames(30);

        Assert.Equal(["miss 1", "miss 2"], m_Seen.Where(s => s.StartsWith("miss", StringComparison.Ordinal)));
        Assert.Equal(1, channel.MissHeartBeatCount);
        Assert.Equal(heartbeats, m_Peer.FrameCount);
        Assert.All(m_Peer.Frames(), frame => Assert.Equal(RawChannelHelper.Frame(1), frame));
    }

    [Fact]
    public void Channel_events_reach_the_event_pool_as_one_pooled_object_each_released_after_dispatch()
    {
        INetworkChannel channel = Connected();
        channel.Close();
        m_Host.RunFrame();

        Assert.Equal(["connected ", "closed"], m_Seen);
        Assert.Equal(0, ReferencePool.GetInfo<NetworkConnectedEventArgs>().UsingReferenceCount);
        Assert.Equal(0, ReferencePool.GetInfo<NetworkClosedEventArgs>().UsingReferenceCount);
    }

    [Fact]
    public void The_manager_refuses_a_taken_name_and_destroying_closes_the_channel_and_shuts_its_helper_down()
    {
        INetworkChannel channel = Connected();
        var second = new RawChannelHelper();

        Assert.Throws<FrameworkException>(() => m_Network.CreateNetworkChannel("test", second));
        Assert.Throws<FrameworkException>(() => channel.Connect(null!, 1));
        Assert.Throws<FrameworkException>(() => channel.Connect(IPAddress.Loopback, 0));
        Assert.Throws<FrameworkException>(() => channel.Connect(IPAddress.Loopback, 65536));
        Assert.Equal(0, second.InitializeCount);
        Assert.True(m_Network.DestroyNetworkChannel("test"));
        Assert.False(m_Network.DestroyNetworkChannel("test"));
        m_Host.RunFrame();

        Assert.Equal(1, m_Helper.ShutdownCount);
        Assert.Contains("closed", m_Seen);
        Assert.Equal(0, m_Network.NetworkChannelCount);
        Assert.False(m_Network.HasNetworkChannel("test"));
    }

    [Fact]
    public void A_helper_that_fails_to_initialise_leaves_no_channel()
    {
        Assert.Throws<FrameworkException>(() => m_Network.CreateNetworkChannel("bad", new FailingHelper()));

        Assert.Null(m_Network.GetNetworkChannel("bad"));
        Assert.Empty(m_Network.GetAllNetworkChannels());
    }

    [Fact]
    public void The_module_raises_its_events_itself_and_a_failing_handler_is_logged()
    {
        FrameworkEntry.Shutdown();
        INetworkManager manager = FrameworkEntry.GetModule<INetworkManager>();
        INetworkChannel channel = manager.CreateNetworkChannel("alone", new RawChannelHelper());
        var seen = new List<string>();
        manager.NetworkError += (_, e) =>
        {
            seen.Add(e.ErrorCode.ToString());
            throw new InvalidOperationException("error handler broke");
        };

        channel.Send(null);

        Assert.Equal(["StateError"], seen);
        Assert.True(m_Log.Has(FrameworkLogLevel.Error, "error handler broke"));
        Assert.Equal(0, ReferencePool.GetInfo<NetworkErrorEventArgs>().UsingReferenceCount);
    }

    [Fact]
    public void An_error_nobody_hears_is_logged()
    {
        FrameworkEntry.Shutdown();
        INetworkChannel channel = FrameworkEntry.GetModule<INetworkManager>().CreateNetworkChannel("alone", new RawChannelHelper());

        channel.Send(null);

        Assert.True(m_Log.Has(FrameworkLogLevel.Warning, "Network channel 'alone' error StateError: The channel is not connected; the packet is dropped."));
    }

    [Fact]
    public void Settings_are_checked()
    {
        INetworkChannel channel = m_Network.CreateNetworkChannel("test", m_Helper);

        Assert.Throws<FrameworkException>(() => channel.HeartBeatInterval = -1f);
        Assert.Throws<FrameworkException>(() => channel.HeartBeatInterval = float.NaN);
        Assert.Throws<FrameworkException>(() => channel.MaxPacketLength = 0);
        Assert.Equal((30f, 65536), (channel.HeartBeatInterval, channel.MaxPacketLength));
    }

    private INetworkChannel Connected()
    {
        INetworkChannel channel = m_Network.CreateNetworkChannel("test", m_Helper);
        channel.HeartBeatInterval = 0f;
        Register(channel);
        channel.Connect(IPAddress.Loopback, m_Peer.Port);
        RunUntil(() => channel.Connected && m_Peer.Accepted, "connected");
        return channel;
    }

    private void Register(INetworkChannel channel)
    {
        foreach (int id in new[] { 5, 7, 8 })
        {
            channel.RegisterHandler(new DelegateHandler(id, packet => m_Handled.Add((packet.Id, packet.Payload.Length))));
        }
    }

    private void RunUntil(Func<bool> condition, string because, int maxFrames = 2_000)
    {
        m_Host.RunUntil(condition, maxFrames, TimeSpan.FromSeconds(20), because, () => string.Join(" | ", m_Seen));
    }

    private void See(string what, GameEventArgs e)
    {
        Assert.Equal(1, ReferencePool.GetInfo(e.GetType()).UsingReferenceCount);
        m_Seen.Add(what);
    }

    private sealed class DelegateHandler(int id, Action<RawPacket> handle) : IPacketHandler
    {
        public int Id => id;

        public void Handle(object sender, Packet packet) => handle((RawPacket)packet);
    }

    private sealed class FailingHelper : INetworkChannelHelper
    {
        public int PacketHeaderLength => 4;

        public void Initialize(INetworkChannel networkChannel) => throw new InvalidOperationException("no");

        public void Shutdown()
        {
        }

        public void PrepareForConnecting()
        {
        }

        public bool SendHeartBeat() => false;

        public bool Serialize(Packet? packet, Stream destination) => false;

        public IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData) => throw new NotSupportedException();

        public Packet? DeserializePacket(IPacketHeader? packetHeader, Stream source, out object? customErrorData) => throw new NotSupportedException();
    }
}
