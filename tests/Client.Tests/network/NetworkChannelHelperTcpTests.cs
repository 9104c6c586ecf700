using System.Net;
using System.Net.Sockets;
using Client.Network;
using Engine;
using Framework;
using Framework.Network;
using Tests.Shared;
using Xunit;

namespace Client.Tests.Network;

/// <summary>The channel helper on a real channel against a real TCP peer on 127.0.0.1.</summary>
public sealed class NetworkChannelHelperTcpTests : IDisposable
{
    private readonly NetworkScene m_Scene = new();
    private readonly TestTcpPeer m_Peer = new() { FrameSize = WireBytes.ClientFrameSize };

    public void Dispose()
    {
        m_Scene.Dispose();
        m_Peer.Dispose();
    }

    [Fact]
    public void Connecting_logs_the_real_end_points_and_leaves_the_socket_buffers_at_65536()
    {
        INetworkChannel channel = m_Scene.CreateChannel("test");

        m_Scene.Connect(channel, m_Peer);
        string expected = $"Network channel 'test' connected, local address '{m_Peer.ClientEndPoint}', remote address '{m_Peer.LocalEndPoint}'.";
        m_Scene.RunUntil(() => m_Scene.Info.Contains(expected), "connected line logged");

        Assert.StartsWith("127.0.0.1:", m_Peer.ClientEndPoint!.ToString());
        // Linux reports twice the size asked for.
        Assert.Contains(channel.Socket!.ReceiveBufferSize, new[] { 65536, 131072 });
        Assert.Contains(channel.Socket!.SendBufferSize, new[] { 65536, 131072 });
    }

    [Fact]
    public void Server_heartbeats_whole_coalesced_and_split_byte_by_byte_are_decoded_off_the_loop_and_handled_on_it()
    {
        int inUse = ReferencePool.GetInfo<SCHeartBeat>().UsingReferenceCount;
        var helper = new RecordingHelper();
        INetworkChannel channel = m_Scene.Network.CreateNetworkChannel("test", helper);
        var handler = new RecordingHandler(2);
        channel.RegisterHandler(handler);
        m_Scene.Connect(channel, m_Peer);

        m_Peer.Send(WireBytes.ServerHeartBeat());
        m_Peer.Send(WireBytes.Concat(WireBytes.ServerHeartBeat(), WireBytes.ServerHeartBeat()));
        Task trickle = m_Peer.SendInPiecesAsync(WireBytes.ServerHeartBeat(), pieceSize: 1);
        m_Scene.RunUntil(() => m_Scene.CountInfo("Receive packet '2'.") == 4, "four server heartbeats handled");

        Assert.False(trickle.IsFaulted);
        Assert.Equal(4, handler.Threads.Count);
        Assert.All(handler.Threads, thread => Assert.Same(MainLoop.Thread, thread));
        Assert.All(helper.DecodeThreads, thread => Assert.NotSame(MainLoop.Thread, thread));
        Assert.True(channel.Connected);
        Assert.Equal(inUse, ReferencePool.GetInfo<SCHeartBeat>().UsingReferenceCount);
    }

    [Fact]
    public void A_silent_peer_gets_heartbeats_and_the_channel_closes_at_the_second_miss()
    {
        INetworkChannel channel = m_Scene.CreateChannel("test", heartBeatInterval: 0.1f);
        m_Scene.Connect(channel, m_Peer);

        m_Scene.RunUntil(() => m_Scene.Info.Contains("Network channel 'test' closed."), "closed after missed heartbeats");
        Assert.True(m_Peer.WaitForEnd(TimeSpan.FromSeconds(5)), "peer saw the close");

        Assert.Equal(["Network channel 'test' miss heart beat '1' times.", "Network channel 'test' miss heart beat '2' times.",
            "Network channel 'test' closed."], m_Scene.Info.Where(line => line.StartsWith("Network channel 'test'", StringComparison.Ordinal) && !line.Contains("connected", StringComparison.Ordinal)));
        // The third heartbeat goes out in the same update that raises the second miss, before the close.
        Assert.Equal(3, m_Peer.FrameCount);
        Assert.All(m_Peer.Frames(), frame => Assert.Equal(new byte[8], frame));
        Assert.False(channel.Connected);
        Assert.Null(channel.Socket);
    }

    [Fact]
    public void A_peer_that_answers_every_heartbeat_keeps_the_channel_open()
    {
        m_Peer.FrameReceived = (peer, _) => peer.Send(WireBytes.ServerHeartBeat());
        INetworkChannel channel = m_Scene.CreateChannel("test", heartBeatInterval: 0.1f);
        m_Scene.Connect(channel, m_Peer);

        m_Scene.RunUntil(() => m_Peer.FrameCount >= 5 && m_Scene.CountInfo("Receive packet '2'.") >= 5, "five heartbeats answered");

        Assert.DoesNotContain(m_Scene.Info, line => line.Contains("miss heart beat", StringComparison.Ordinal));
        Assert.True(channel.Connected);
    }

    [Fact]
    public void With_the_default_settings_the_first_heartbeat_goes_out_after_thirty_seconds()
    {
        Assert.Equal((30f, 65536), (m_Scene.Network.HeartBeatInterval, m_Scene.Network.MaxPacketLength));
        INetworkChannel channel = m_Scene.Network.CreateNetworkChannel("default", new NetworkChannelHelper());
        m_Scene.Connect(channel, m_Peer);

        // The test clock steps 1/60 s a frame.
        m_Scene.Host.RunFrames(29 * 60);
        Assert.Equal(0, channel.MissHeartBeatCount);
        m_Scene.Host.RunFrames(2 * 60);
        m_Scene.RunUntil(() => m_Peer.FrameCount == 1, "the first heartbeat at the peer");

        Assert.Equal(1, channel.MissHeartBeatCount);
        Assert.Equal(new byte[8], m_Peer.Frames()[0]);
        Assert.Equal((30f, 65536), (channel.HeartBeatInterval, channel.MaxPacketLength));
    }

    [Fact]
    public void A_length_above_the_maximum_is_an_error_that_closes_the_channel()
    {
        INetworkChannel channel = m_Scene.CreateChannel("test");
        channel.MaxPacketLength = 1000;
        m_Scene.Connect(channel, m_Peer);

        m_Peer.Send(0x02, 0x00, 0xE9, 0x03);
        m_Scene.RunUntil(() => m_Scene.Info.Contains("Network channel 'test' closed."), "closed after the error");

        Assert.Contains("Network channel 'test' error, error code is 'PacketLengthError', error message is "
            + "'Packet length 1001 is out of range: 0 to 1000 bytes.'.", m_Scene.Info);
        Assert.Equal(0, ReferencePool.GetInfo<SCPacketHeader>().UsingReferenceCount);
    }

    [Fact]
    public void Unknown_ids_are_dropped_and_what_follows_is_still_decoded()
    {
        INetworkChannel channel = m_Scene.CreateChannel("test");
        m_Scene.Connect(channel, m_Peer);

        m_Peer.Send(WireBytes.Concat(WireBytes.ServerPacket(7, 0x08, 0x96, 0x01), WireBytes.ServerPacket(0, 1, 2, 3), WireBytes.ServerHeartBeat()));
        m_Scene.RunUntil(() => m_Scene.CountInfo("Receive packet '2'.") == 1, "the heartbeat after the unknown packets handled");

        Assert.Equal(["Can not deserialize packet for packet id '7'.", "Packet header is invalid."], m_Scene.Warnings);
        Assert.True(channel.Connected);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_garbage_then_the_peers_close_ends_in_one_close_with_nothing_left_in_use(int seed)
    {
        int headersInUse = ReferencePool.GetInfo<SCPacketHeader>().UsingReferenceCount;
        int packetsInUse = ReferencePool.GetInfo<SCHeartBeat>().UsingReferenceCount;
        INetworkChannel channel = m_Scene.CreateChannel("test");
        m_Scene.Connect(channel, m_Peer);
        byte[] garbage = new byte[4096];
        new Random(seed).NextBytes(garbage);

        m_Peer.Send(garbage);
        m_Peer.CloseConnection();
        m_Scene.RunUntil(() => m_Scene.Info.Contains("Network channel 'test' closed."), "closed after the garbage");
        m_Scene.Host.RunFrames(2);

        Assert.Equal(1, m_Scene.CountInfo("Network channel 'test' closed."));
        Assert.False(channel.Connected);
        Assert.Equal(headersInUse, ReferencePool.GetInfo<SCPacketHeader>().UsingReferenceCount);
        Assert.Equal(packetsInUse, ReferencePool.GetInfo<SCHeartBeat>().UsingReferenceCount);
    }

    [Fact]
    public void A_body_that_does_not_decode_is_an_error_that_closes_the_channel()
    {
        int inUse = ReferencePool.GetInfo<SCHeartBeat>().UsingReferenceCount;
        INetworkChannel channel = m_Scene.CreateChannel("test");
        m_Scene.Connect(channel, m_Peer);

        m_Peer.Send(WireBytes.Concat(WireBytes.ServerHeartBeat(), WireBytes.ServerPacket(2, 0xFF, 0xFF)));
        m_Scene.RunUntil(() => m_Scene.Info.Contains("Network channel 'test' closed."), "closed after the error");

        Assert.Equal(1, m_Scene.CountInfo("Receive packet '2'."));
        Assert.Contains(m_Scene.Info, line => line.StartsWith("Network channel 'test' error, error code is 'DeserializePacketError'", StringComparison.Ordinal));
        Assert.Equal(inUse, ReferencePool.GetInfo<SCHeartBeat>().UsingReferenceCount);
    }

    [Fact]
    public void A_peer_that_closes_between_packets_closes_the_channel_once_without_an_error()
    {
        INetworkChannel channel = m_Scene.CreateChannel("test");
        m_Scene.Connect(channel, m_Peer);

        m_Peer.Send(WireBytes.ServerHeartBeat());
        m_Peer.CloseConnection();
        m_Scene.RunUntil(() => !channel.Connected, "channel closed");
        channel.Close();
        m_Scene.Host.RunFrames(2);

        Assert.Equal(1, m_Scene.CountInfo("Receive packet '2'."));
        Assert.Equal(1, m_Scene.CountInfo("Network channel 'test' closed."));
        Assert.DoesNotContain(m_Scene.Info, line => line.Contains("error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_peer_that_closes_in_the_middle_of_a_packet_is_an_error_then_one_close()
    {
        INetworkChannel channel = m_Scene.CreateChannel("test");
        m_Scene.Connect(channel, m_Peer);

        m_Peer.Send(WireBytes.ServerHeartBeat()[..6]);
        m_Peer.CloseConnection();
        m_Scene.RunUntil(() => m_Scene.Info.Contains("Network channel 'test' closed."), "closed after the error");

        Assert.Contains("Network channel 'test' error, error code is 'ReceiveError', error message is "
            + "'The peer closed the connection 2 bytes into a 4-byte packet.'.", m_Scene.Info);
        Assert.Equal(1, m_Scene.CountInfo("Network channel 'test' closed."));
    }

    [Fact]
    public void A_peer_that_resets_the_connection_is_an_error_then_one_close()
    {
        INetworkChannel channel = m_Scene.CreateChannel("test");
        m_Scene.Connect(channel, m_Peer);

        m_Peer.Send(0x02, 0x00);
        m_Peer.ResetConnection();
        m_Scene.RunUntil(() => m_Scene.Info.Contains("Network channel 'test' closed."), "closed after the reset");

        Assert.Contains(m_Scene.Info, line => line.StartsWith("Network channel 'test' error, error code is 'ReceiveError'", StringComparison.Ordinal));
        Assert.Equal(1, m_Scene.CountInfo("Network channel 'test' closed."));
    }

    [Fact]
    public void A_flooding_peer_is_read_in_order_without_the_queue_growing_past_its_limit()
    {
        const int count = 20_000;
        INetworkChannel channel = m_Scene.Network.CreateNetworkChannel("test", new NetworkChannelHelper());
        var handler = new RecordingHandler(2);
        channel.RegisterHandler(handler);
        m_Scene.Connect(channel, m_Peer);
        byte[] flood = WireBytes.Concat(Enumerable.Range(0, count).Select(_ => WireBytes.ServerHeartBeat()).ToArray());

        Task send = Task.Run(() => m_Peer.Send(flood));
        int mostQueued = 0;
        m_Scene.RunUntil(() =>
        {
            mostQueued = Math.Max(mostQueued, channel.ReceivePacketCount);
            return handler.Threads.Count == count;
        }, "every flooded heartbeat handled", maxFrames: 100_000);

        Assert.True(send.IsCompletedSuccessfully);
        Assert.InRange(mostQueued, 1, 1024);
        Assert.True(channel.Connected);
    }

    [Fact]
    public void Events_of_another_channel_are_ignored()
    {
        using var otherPeer = new TestTcpPeer();
        INetworkChannel channel = m_Scene.CreateChannel("test", heartBeatInterval: 0f);
        INetworkChannel other = m_Scene.CreateChannel("other");
        m_Scene.Connect(channel, m_Peer);
        m_Scene.Connect(other, otherPeer);

        otherPeer.ResetConnection();
        m_Scene.RunUntil(() => m_Scene.Info.Contains("Network channel 'other' closed."), "the other channel closed");
        m_Scene.Events.Fire(this, NetworkMissHeartBeatEventArgs.Create(other, 5));
        m_Scene.Host.RunFrames(2);

        Assert.True(channel.Connected);
        Assert.Equal(["connected"], m_Scene.Info.Where(l => l.Contains("'test'", StringComparison.Ordinal)).Select(_ => "connected"));
        Assert.Equal(1, m_Scene.Info.Count(l => l.StartsWith("Network channel 'other' error", StringComparison.Ordinal)));
        Assert.Equal(1, m_Scene.Info.Count(l => l.StartsWith("Network channel 'other' miss heart beat '5' times.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Client_packets_reach_the_peer_as_header_body_length_and_body()
    {
        INetworkChannel channel = m_Scene.CreateChannel("test");
        m_Scene.Connect(channel, m_Peer);

        channel.Send(new NetworkChannelHelperTests.CSTestName { Name = "hi" });
        channel.Send(ReferencePool.Acquire<CSHeartBeat>());
        m_Scene.RunUntil(() => m_Peer.FrameCount == 2, "two frames at the peer");

        Assert.Equal(new byte[] { 0, 0, 0, 0, 4, 0, 0, 0, 0x0A, 2, (byte)'h', (byte)'i' }, m_Peer.Frames()[0]);
        Assert.Equal(new byte[8], m_Peer.Frames()[1]);
    }

    [Fact]
    public void A_refused_outgoing_packet_is_an_error_that_closes_the_channel()
    {
        INetworkChannel channel = m_Scene.CreateChannel("test");
        m_Scene.Connect(channel, m_Peer);
        SCHeartBeat wrongWay = ReferencePool.Acquire<SCHeartBeat>();
        int inUse = ReferencePool.GetInfo<SCHeartBeat>().UsingReferenceCount;

        channel.Send(wrongWay);
        m_Scene.RunUntil(() => m_Scene.Info.Contains("Network channel 'test' closed."), "closed after the refused packet");

        Assert.Equal(["Send packet invalid."], m_Scene.Warnings);
        Assert.Contains(m_Scene.Info, line => line.StartsWith("Network channel 'test' error, error code is 'SerializeError'", StringComparison.Ordinal));
        Assert.Equal(inUse - 1, ReferencePool.GetInfo<SCHeartBeat>().UsingReferenceCount);
    }

    [Fact]
    public void A_refused_connection_is_an_error_without_a_close()
    {
        INetworkChannel channel = m_Scene.CreateChannel("test");
        int port;
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        channel.Connect(IPAddress.Loopback, port);
        m_Scene.RunUntil(() => m_Scene.Info.Any(l => l.Contains("error", StringComparison.Ordinal)), "connect error logged", maxFrames: 50);

        Assert.Contains(m_Scene.Info, line => line.StartsWith("Network channel 'test' error, error code is 'ConnectError'", StringComparison.Ordinal));
        m_Scene.Host.RunFrames(2);
        Assert.DoesNotContain("Network channel 'test' closed.", m_Scene.Info);
        Assert.Null(channel.Socket);
    }

    private sealed class RecordingHelper : NetworkChannelHelper
    {
        private readonly Lock m_Lock = new();
        private readonly List<Thread> m_Threads = [];

        public Thread[] DecodeThreads
        {
            get
            {
                lock (m_Lock)
                {
                    return [.. m_Threads];
                }
            }
        }

        public override Packet? DeserializePacket(IPacketHeader? packetHeader, Stream source, out object? customErrorData)
        {
            lock (m_Lock)
            {
                m_Threads.Add(Thread.CurrentThread);
            }
            return base.DeserializePacket(packetHeader, source, out customErrorData);
        }
    }

    private sealed class RecordingHandler(int id) : IPacketHandler
    {
        public int Id => id;

        public List<Thread> Threads { get; } = [];

        public void Handle(object sender, Packet packet) => Threads.Add(Thread.CurrentThread);
    }
}
