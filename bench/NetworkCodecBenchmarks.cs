using BenchmarkDotNet.Attributes;
using Client.Network;
using Engine;
using Framework;
using Framework.Network;
using ProtoBuf;
using ProtoBuf.Meta;

namespace Bench;

/// <summary>
/// Encode plus decode of one small packet: through the channel helper (framing, pooled packet and headers) against
/// protobuf-net alone on the same message behind the same 4-byte length prefix, used as a caller would without the
/// helper (a new message to send, a new one decoded), and protobuf-net into two reused messages (its floor).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
public class NetworkCodecBenchmarks
{
    private readonly MemoryStream m_Stream = new(8192);
    private readonly byte[] m_HeaderBytes = [10, 0, 0, 0];
    private readonly MemoryStream m_Header;
    private readonly MemoryStream m_Packet = new(8192);
    private readonly CSBenchMove m_Out = new() { Seq = 12345, X = 1.5f, Y = -2.25f };
    private readonly SCBenchMove m_In = new();
    private HeadlessHost m_Host = null!;
    private NetworkChannelHelper m_Helper = null!;
    private int m_Sum;

    public NetworkCodecBenchmarks()
    {
        m_Header = new MemoryStream(m_HeaderBytes, writable: false);
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = NetworkBench.CreateHost(out NetworkComponent network);
        m_Helper = (NetworkChannelHelper)network.CreateNetworkChannel("codec", new BenchChannelHelper()).NetworkChannelHelper;
        ReferencePool.Add<CSBenchMove>(4);
        ReferencePool.Add<SCBenchMove>(4);
        ThroughHelper();
        ProtobufAlone();
        ProtobufAloneReusingMessages();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
    }

    [Benchmark(Baseline = true)]
    public int ProtobufAlone()
    {
        m_Stream.Position = 0;
        m_Stream.SetLength(0);
        Serializer.SerializeWithLengthPrefix(m_Stream, new CSBenchMove { Seq = 12345, X = 1.5f, Y = -2.25f }, PrefixStyle.Fixed32);
        m_Stream.Position = 0;
        m_Sum += Serializer.DeserializeWithLengthPrefix<SCBenchMove>(m_Stream, PrefixStyle.Fixed32).Seq;
        return m_Sum;
    }

    [Benchmark]
    public int ProtobufAloneReusingMessages()
    {
        m_Stream.Position = 0;
        m_Stream.SetLength(0);
        RuntimeTypeModel.Default.SerializeWithLengthPrefix(m_Stream, m_Out, typeof(CSBenchMove), PrefixStyle.Fixed32, 0);
        m_Stream.Position = 0;
        RuntimeTypeModel.Default.DeserializeWithLengthPrefix(m_Stream, m_In, typeof(SCBenchMove), PrefixStyle.Fixed32, 0);
        m_Sum += m_In.Seq;
        return m_Sum;
    }

    [Benchmark]
    public int ThroughHelper()
    {
        CSBenchMove packet = ReferencePool.Acquire<CSBenchMove>();
        (packet.Seq, packet.X, packet.Y) = (12345, 1.5f, -2.25f);
        m_Stream.Position = 0;
        m_Stream.SetLength(0);
        m_Helper.Serialize(packet, m_Stream);

        // What a server sends back: the same body behind a server header; the channel hands the helper these streams.
        int packetLength = (int)m_Stream.Length - PacketHeaderCodec.Length;
        m_HeaderBytes[2] = (byte)packetLength;
        m_Header.Position = 0;
        m_Packet.Position = 0;
        m_Packet.SetLength(0);
        m_Packet.Write(m_Stream.GetBuffer(), PacketHeaderCodec.Length, packetLength);
        m_Packet.Position = 0;
        IPacketHeader? header = m_Helper.DeserializePacketHeader(m_Header, out _);
        var received = (SCBenchMove)m_Helper.DeserializePacket(header, m_Packet, out _)!;
        m_Sum += received.Seq;
        ReferencePool.Release(received);
        return m_Sum;
    }
}
