/*
 * Drives a network channel from the client side and its peer socket from the same thread, so
 * blocking reads and frames have to be ordered with care. Setup connects the two, encodes the
 * flood once and warms the path with round trips. Both benchmarks end in WaitForHandled, which
 * runs frames until MoveHandler has counted enough packets. The handler also checks each sequence
 * number against m_NextSeq, which the senders must keep in step.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Framework;
using Framework.Network;

namespace Bench;

/// <summary>
/// A real channel over loopback against a peer socket driven on the benchmark's thread: one warm round trip (send a
/// packet, the peer answers, the answer is decoded and dispatched), and 10,000 packets from the peer, each carrying its
/// sequence number, received and dispatched in order.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
public class NetworkChannelBenchmarks
{
    private const int FloodCount = 10_000;

    private readonly byte[] m_Frame = new byte[64];
    private HeadlessHost m_Host = null!;
    private INetworkChannel m_Channel = null!;
    private TcpListener m_Listener = null!;
    private Socket m_Peer = null!;
    private byte[] m_Flood = [];
    private int m_Handled;
    private int m_NextSeq;
    private int m_OutOfOrder;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = NetworkBench.CreateHost(out NetworkComponent network);
        network.HeartBeatInterval = 0f;
        m_Channel = network.CreateNetworkChannel("bench", new BenchChannelHelper());
        m_Channel.RegisterHandler(new MoveHandler(this));
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // connect below.
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        m_Channel.Connect(IPAddress.Loopback, ((IPEndPoint)m_Listener.LocalEndpoint).Port);
        m_Peer = m_Listener.AcceptSocket();
        // Turns off Nagle's algorithm, so a small answer is not held back to be merged with later
        // data.
        m_Peer.NoDelay = true;
        m_Host.RunUntil(() => m_Channel.Connected, 1000, because: "bench channel connected");

        var flood = new MemoryStream();
        for (int seq = 0; seq < FloodCount; seq++)
        {
            // The client type is serialized here but decoded as SCBenchMove, which works because
            // both use the same member numbers and types.
            var move = new CSBenchMove { Seq = seq, X = seq, Y = -seq };
            var body = new MemoryStream();
            ProtoBuf.Serializer.Serialize(body, move);
            flood.Write(ServerFrame(body.ToArray()));
        }
        m_Flood = flood.ToArray();
        ReferencePool.Add<SCBenchMove>(FloodCount < 1024 ? FloodCount : 1024);
        for (int i = 0; i < 16; i++)
        {
            RoundTrip();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Peer.Dispose();
        m_Listener.Stop();
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
    }

    [Benchmark]
    public int RoundTrip()
    {
        CSBenchMove move = ReferencePool.Acquire<CSBenchMove>();
        (move.Seq, move.X, move.Y) = (m_NextSeq, 1.5f, -2.25f);
        m_Channel.Send(move);
        // The frame has to come before the peer's receive: that call blocks this thread, and no
        // frame can run while it waits.
        m_Host.RunFrame();

        // The client's frame: unfilled header, body length, body. The answer: a server header, then the same.
        ReceiveExactly(m_Frame.AsSpan(0, 8));
        // The body length is read from the frame because it varies: a varint Seq of 127 takes one
        // byte and 128 takes two.
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(m_Frame.AsSpan(4));
        ReceiveExactly(m_Frame.AsSpan(8, bodyLength));
        // Turns the client's frame into the answer in place: the first four bytes become the
        // server header, while the length and body behind them stay as received.
        BinaryPrimitives.WriteUInt16LittleEndian(m_Frame, 10);
        BinaryPrimitives.WriteUInt16LittleEndian(m_Frame.AsSpan(2), (ushort)(4 + bodyLength));
        m_Peer.Send(m_Frame.AsSpan(0, 8 + bodyLength));
        WaitForHandled(m_Handled + 1);
        return m_Handled;
    }

    [Benchmark(OperationsPerInvoke = FloodCount)]
    public int TenThousandInOrder()
    {
        // The flood is numbered from 0, while earlier round trips have moved m_NextSeq on.
        m_NextSeq = 0;
        // Sent from another thread because the socket buffers may fill, and Send would then block
        // until frames on this thread drain them.
        Task send = Task.Run(() => m_Peer.Send(m_Flood));
        WaitForHandled(m_Handled + FloodCount);
        // Waits for the sender to finish and rethrows its exception, if any, unwrapped.
        send.GetAwaiter().GetResult();
        if (m_OutOfOrder != 0)
        {
            throw new InvalidOperationException($"{m_OutOfOrder} packets out of order.");
        }
        m_NextSeq = 0;
        return m_Handled;
    }

    private void WaitForHandled(int target)
    {
        while (m_Handled < target)
        {
            if (m_Channel.ReceivePacketCount == 0)
            {
                // Sleeps until work arrives or 100 ms pass instead of spinning through empty
                // frames; a frame runs afterwards in either case.
                MainLoop.WaitForWork(TimeSpan.FromMilliseconds(100));
            }
            m_Host.RunFrame();
        }
    }

    private void ReceiveExactly(Span<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            // TCP may deliver a part of the requested bytes, so the span shrinks until it is
            // empty. A read of 0 means the other end closed.
            int read = m_Peer.Receive(buffer);
            if (read == 0)
            {
                throw new InvalidOperationException("The channel closed.");
            }
            buffer = buffer[read..];
        }
    }

    private static byte[] ServerFrame(byte[] body)
    {
        byte[] frame = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, 10);
        // The 4 counts the body-length field that follows, so a 12-byte body gives 16 here and 12
        // in that field.
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)(4 + body.Length));
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), body.Length);
        body.CopyTo(frame, 8);
        return frame;
    }

    private sealed class MoveHandler(NetworkChannelBenchmarks owner) : IPacketHandler
    {
        public int Id => 10;

        public void Handle(object sender, Packet packet)
        {
            if (((SCBenchMove)packet).Seq != owner.m_NextSeq)
            {
                owner.m_OutOfOrder++;
            }
            // Advances by one even after a mismatch, so the order 0, 2, 1, 3 counts two packets
            // out of order.
            owner.m_NextSeq++;
            owner.m_Handled++;
        }
    }
}
