/*
 * Drives NetworkChannelHelper against a real but headless framework scene and checks its packet
 * framing, decoding, type scan and event subscriptions. Outgoing tests hand packets to Serialize
 * and compare the raw stream bytes. Incoming tests feed hex text through DeserializePacketHeader
 * and then DeserializePacket, because the second call consumes the header that the first one
 * produced. InitializedHelper limits the scan to chosen packet types, and Decode wraps the two
 * incoming calls for tests that expect a packet. ReferencePool counts and captured warnings show
 * who owns a packet or header after success, refusal or failure.
 */
using Client.Network;
using Framework;
using Framework.Event;
using Framework.Network;
using Google.Protobuf;
using ProtoBuf;
using ProtoBuf.Meta;
using Xunit;

namespace Client.Tests.Network;

public sealed class NetworkChannelHelperTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the test class anew for each test case, so each one starts with its own
    /// scene and an empty list of captured warnings. The ReferencePool is static and outlives the
    /// scene.
    /// </summary>
    private readonly NetworkScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void The_header_before_every_received_packet_is_four_bytes()
    {
        Assert.Equal(4, new NetworkChannelHelper().PacketHeaderLength);
    }

    [Fact]
    public void A_heartbeat_is_framed_as_the_unfilled_header_a_zero_body_length_and_nothing_more()
    {
        var helper = new NetworkChannelHelper();
        var destination = new MemoryStream();
        // The marker byte shows that Serialize appends at the current position and leaves bytes
        // already in the stream alone.
        destination.Write([0xAA]);
        // The baseline is taken before acquiring, so the later comparison holds even if heartbeats
        // are still out elsewhere in the shared pool.
        int using_ = ReferencePool.GetInfo<CSHeartBeat>().UsingReferenceCount;

        Assert.True(helper.Serialize(ReferencePool.Acquire<CSHeartBeat>(), destination));
        Assert.True(helper.Serialize(ReferencePool.Acquire<CSHeartBeat>(), destination));

        // One marker byte plus two frames of 8 bytes gives 17 bytes. Each frame is a 4-byte header
        // left at zero and a 4-byte body length of zero.
        Assert.Equal([0xAA, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], destination.ToArray());
        // An unchanged count means that a successful Serialize released both packets, so a caller
        // must not touch a packet after sending it.
        Assert.Equal(using_, ReferencePool.GetInfo<CSHeartBeat>().UsingReferenceCount);
        Assert.Equal(0, ReferencePool.GetInfo<CSPacketHeader>().UsingReferenceCount);
    }

    [Fact]
    public void A_large_packet_then_a_small_one_sends_only_the_small_ones_bytes()
    {
        var helper = new NetworkChannelHelper();
        var destination = new MemoryStream();
        // The large packet goes first so that bytes left over in any buffer reused between calls
        // would show up behind the small one.
        helper.Serialize(new CSTestName { Name = new string('x', 20_000) }, destination);
        long first = destination.Length;

        helper.Serialize(new CSTestName { Name = "ab" }, destination);

        // The text length 20,000 needs a 3-byte varint because two bytes reach only 16,383. The
        // total is 20,012 bytes.
        Assert.Equal(4 + 4 + 1 + 3 + 20_000, first); // header, body length, tag, 3-byte length, text
        // The body length 4 covers the tag 0x0A (field 1, length-delimited), the text length 2 and
        // the two letters. The slice from the first frame's end must hold these 12 bytes and no
        // more.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 4, 0, 0, 0, 0x0A, 2, (byte)'a', (byte)'b' }, destination.ToArray()[(int)first..]);
    }

    [Fact]
    public void A_server_packet_or_null_is_refused_with_a_warning_and_stays_the_callers()
    {
        var helper = new NetworkChannelHelper();
        var destination = new MemoryStream();
        SCHeartBeat wrongWay = ReferencePool.Acquire<SCHeartBeat>();

        Assert.False(helper.Serialize(wrongWay, destination));
        Assert.False(helper.Serialize(null, destination));

        Assert.Equal(["Send packet invalid.", "Packet is invalid."], m_Scene.Warnings);
        Assert.Equal(0, destination.Length);
        // Had the refused packet been released, the pool could hand the same instance out again
        // here. Getting a different one shows that the caller still owns it.
        Assert.NotSame(wrongWay, ReferencePool.Acquire<SCHeartBeat>());
    }

    /// <summary>
    /// Row two has packet length 0 and no bytes at all, yet still yields a heartbeat. Row three
    /// declares a body of 2 bytes inside a packet of 8, so the last two bytes lie beyond the body
    /// and are ignored. Row four has a valid header with an unregistered id, while row five fails
    /// on the header itself because its id is 0.
    /// </summary>
    public static TheoryData<string, string, Type?, string?> DecodeTable => new()
    {
        // header, packet bytes, packet type or null, warning
        { "02 00 04 00", "00 00 00 00", typeof(SCHeartBeat), null },
        { "02 00 00 00", "", typeof(SCHeartBeat), null },
        { "02 00 08 00", "02 00 00 00 28 01 00 00", typeof(SCHeartBeat), null },
        { "07 00 04 00", "00 00 00 00", null, "Can not deserialize packet for packet id '7'." },
        { "00 00 04 00", "00 00 00 00", null, "Packet header is invalid." },
    };

    [Theory]
    [MemberData(nameof(DecodeTable))]
    public void The_decode_table(string header, string packet, Type? expected, string? warning)
    {
        NetworkChannelHelper helper = InitializedHelper(typeof(SCHeartBeat));

        IPacketHeader? decodedHeader = helper.DeserializePacketHeader(new MemoryStream(Hex(header)), out object? headerError);
        Packet? decoded = helper.DeserializePacket(decodedHeader, new MemoryStream(Hex(packet)), out object? packetError);

        Assert.Equal(expected, decoded?.GetType());
        // The list is compared as a whole, so a successful decode must log no warning and a failed
        // one exactly the expected line.
        Assert.Equal(warning is null ? [] : [warning], m_Scene.Warnings);
        Assert.Null(headerError);
        Assert.Null(packetError);
        // DeserializePacket gives the header back to the pool on success and on both kinds of
        // refusal.
        Assert.Equal(0, ReferencePool.GetInfo<SCPacketHeader>().UsingReferenceCount);
        // A decoded packet belongs to the caller, who has to release it.
        if (decoded is not null)
        {
            ReferencePool.Release(decoded);
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(2, -1)]
    public void A_constructed_invalid_header_gives_no_packet_and_is_released(int id, int length)
    {
        NetworkChannelHelper helper = InitializedHelper(typeof(SCHeartBeat));
        // The header is filled by hand, which allows values such as a length of -1, and it comes
        // from the pool so that its release can be counted.
        SCPacketHeader header = ReferencePool.Acquire<SCPacketHeader>();
        header.Id = id;
        header.PacketLength = length;

        Assert.Null(helper.DeserializePacket(header, new MemoryStream(new byte[4]), out _));

        Assert.Equal(["Packet header is invalid."], m_Scene.Warnings);
        Assert.Equal(0, ReferencePool.GetInfo<SCPacketHeader>().UsingReferenceCount);
    }

    [Fact]
    public void A_header_of_another_class_gives_no_packet_and_is_not_released()
    {
        NetworkChannelHelper helper = InitializedHelper(typeof(SCHeartBeat));
        // This header has a positive id and a valid length, so it is refused for its class alone.
        var header = new CSPacketHeader { Id = 2, PacketLength = 4 };

        Assert.Null(helper.DeserializePacket(header, new MemoryStream(new byte[4]), out _));
        Assert.Null(helper.DeserializePacket(null, new MemoryStream(new byte[4]), out _));

        Assert.Equal(["Packet header is invalid.", "Packet header is invalid."], m_Scene.Warnings);
        // Id and length still read 2 and 4, so the helper did not clear the foreign header, as a
        // release to the pool would.
        Assert.Equal((2, 4), (header.Id, header.PacketLength));
    }

    /// <summary>
    /// The first case declares the largest 32-bit length with no body behind it. The second
    /// declares 5 bytes where only 2 follow. The third is too short to hold the 4-byte length.
    /// </summary>
    [Theory]
    [InlineData("FF FF FF FF")]
    [InlineData("05 00 00 00 28 01")]
    [InlineData("00 00")]
    public void A_body_length_that_does_not_fit_the_packet_raises_without_a_large_allocation_and_releases_everything(string packet)
    {
        NetworkChannelHelper helper = InitializedHelper(typeof(SCHeartBeat));
        byte[] bytes = Hex(packet);
        // The packet length in the header is the true byte count (4, 6 or 2), so the header is
        // valid and only the inner body length is wrong.
        IPacketHeader header = helper.DeserializePacketHeader(new MemoryStream([2, 0, (byte)bytes.Length, 0]), out _)!;
        int packetsInUse = ReferencePool.GetInfo<SCHeartBeat>().UsingReferenceCount;

        // The counter covers only the current thread, and the decode runs on it synchronously, so
        // work on other threads does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.ThrowsAny<Exception>(() => helper.DeserializePacket(header, new MemoryStream(bytes), out _));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 1,048,576 bytes. Allocating a buffer from the declared length before
        // checking it would exceed this in the first case.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
        Assert.Equal(0, ReferencePool.GetInfo<SCPacketHeader>().UsingReferenceCount);
        // Both the header and the half-decoded packet must return to the pool when decoding
        // throws, since the caller receives no reference to release.
        Assert.Equal(packetsInUse, ReferencePool.GetInfo<SCHeartBeat>().UsingReferenceCount);
    }

    [Fact]
    public void A_reused_packet_is_decoded_without_the_fields_of_its_earlier_decode()
    {
        NetworkChannelHelper helper = InitializedHelper(typeof(SCHeartBeat));
        // Emptying the pool first means that the packet released below is the one the second
        // decode picks up, which the identity check relies on.
        ReferencePool.RemoveAll<SCHeartBeat>();
        Packet first = Decode(helper, "02 00 06 00", "02 00 00 00 28 01");
        // The bytes 28 01 are field 5 with value 1, which the heartbeat does not declare, so they
        // land in its extension data. Passing false asks for that data without creating it.
        Assert.NotNull(((SCHeartBeat)first).GetExtensionObject(false));
        ReferencePool.Release(first);

        Packet second = Decode(helper, "02 00 04 00", "00 00 00 00");
        var encoded = new MemoryStream();
        RuntimeTypeModel.Default.Serialize(encoded, second);

        Assert.Same(first, second);
        // Extension data surviving the release would be written here as 28 01.
        Assert.Empty(encoded.ToArray());
        ReferencePool.Release(second);
    }

    [Fact]
    public void The_scan_keeps_the_first_of_two_packet_types_with_one_id_and_takes_only_direct_descendants()
    {
        // The order of the types matters: SCHeartBeat comes before SCOtherHeartBeat, so it wins id
        // 2. SCLatePacket derives from SCPacketBase only through SCAbstractPacket, so the scan
        // passes over it.
        NetworkChannelHelper helper = InitializedHelper(typeof(SCHeartBeat), typeof(SCOtherHeartBeat), typeof(SCLatePacket), typeof(SCAbstractPacket));

        Packet decoded = Decode(helper, "02 00 04 00", "00 00 00 00");
        Packet? late = helper.DeserializePacket(helper.DeserializePacketHeader(new MemoryStream(Hex("09 00 04 00")), out _),
            new MemoryStream(new byte[4]), out _);

        Assert.IsType<SCHeartBeat>(decoded);
        Assert.Null(late);
        // The duplicate warning comes first because it is logged while the channel is created,
        // before any packet is decoded.
        Assert.Equal(["Already exist packet type '2', check 'SCHeartBeat' or 'SCOtherHeartBeat'?.",
            "Can not deserialize packet for packet id '9'."], m_Scene.Warnings);
        ReferencePool.Release(decoded);
    }

    [Fact]
    public void The_launcher_module_scan_registers_the_server_heartbeat()
    {
        // No types are passed here, so the helper runs its default scan instead of the restricted
        // one used by InitializedHelper.
        INetworkChannel channel = m_Scene.CreateChannel("scan");
        var helper = (NetworkChannelHelper)channel.NetworkChannelHelper;

        Packet decoded = Decode(helper, "02 00 04 00", "00 00 00 00");

        Assert.IsType<SCHeartBeat>(decoded);
        ReferencePool.Release(decoded);
    }

    [Fact]
    public void Shutdown_unsubscribes_only_what_it_subscribed_and_may_run_twice_or_before_initialising()
    {
        EventHandler<GameEventArgs> other = (_, _) => { };
        // A foreign handler on one of the helper's events lets the test tell removing its own
        // handler from clearing the whole event.
        m_Scene.Events.Subscribe(NetworkErrorEventArgs.EventId, other);
        INetworkChannel channel = m_Scene.CreateChannel("shutdown");
        int[] ids = [NetworkConnectedEventArgs.EventId, NetworkClosedEventArgs.EventId, NetworkMissHeartBeatEventArgs.EventId,
            NetworkErrorEventArgs.EventId, NetworkCustomErrorEventArgs.EventId];
        // Creating the channel has already initialised the helper, which adds one handler to each
        // of the five events. The error event shows 2 because of the foreign handler.
        Assert.Equal([1, 1, 1, 2, 1], ids.Select(m_Scene.Events.Count));

        channel.NetworkChannelHelper.Shutdown();
        channel.NetworkChannelHelper.Shutdown();
        // This helper was never attached to a channel, so it has nothing to unsubscribe and must
        // not throw.
        new NetworkChannelHelper().Shutdown();

        Assert.Equal([0, 0, 0, 1, 0], ids.Select(m_Scene.Events.Count));
        Assert.True(m_Scene.Events.Check(NetworkErrorEventArgs.EventId, other));
        // Shutdown removes the event handlers but keeps the registered packet types, so decoding
        // still works.
        Packet decoded = Decode((NetworkChannelHelper)channel.NetworkChannelHelper, "02 00 04 00", "00 00 00 00");
        Assert.IsType<SCHeartBeat>(decoded);
        ReferencePool.Release(decoded);
    }

    [Fact]
    public void After_shutdown_an_event_of_the_old_channel_logs_nothing()
    {
        INetworkChannel channel = m_Scene.CreateChannel("old");
        channel.NetworkChannelHelper.Shutdown();

        m_Scene.Events.Fire(this, NetworkClosedEventArgs.Create(channel));
        // The frame gives the fired event its chance to be dispatched. Without it the absence of a
        // log line would prove nothing.
        m_Scene.Host.RunFrame();

        Assert.DoesNotContain(m_Scene.Info, line => line.Contains("'old'", StringComparison.Ordinal));
    }

    [Fact]
    public void Bodies_written_here_are_read_by_a_second_implementation_and_the_other_way_round()
    {
        NetworkChannelHelper helper = InitializedHelper(typeof(SCTestPosition));
        var destination = new MemoryStream();
        // The values are chosen for their encoding: the seconds exceed 32 bits, and a negative
        // nanos takes the long varint form, on which both libraries must agree.
        helper.Serialize(new CSTestPosition { Seconds = 1_700_000_000_123, Nanos = -5 }, destination);
        helper.Serialize(new CSTestName { Name = "Ünïcode ✓" }, destination);
        byte[] sent = destination.ToArray();

        var timestamp = Google.Protobuf.WellKnownTypes.Timestamp.Parser.ParseFrom(Body(sent, 0, out int next));
        var name = Google.Protobuf.WellKnownTypes.StringValue.Parser.ParseFrom(Body(sent, next, out _));
        Assert.Equal((1_700_000_000_123L, -5), (timestamp.Seconds, timestamp.Nanos));
        Assert.Equal("Ünïcode ✓", name.Value);

        // Field 9 is unknown to both message types; each keeps it and writes it again.
        var written = new Google.Protobuf.WellKnownTypes.Timestamp { Seconds = 42, Nanos = 7 };
        var stream = new MemoryStream();
        var output = new Google.Protobuf.CodedOutputStream(stream);
        written.WriteTo(output);
        output.WriteTag(9, Google.Protobuf.WireFormat.WireType.LengthDelimited);
        output.WriteString("kept");
        output.Flush();
        byte[] body = stream.ToArray();
        // The body is 10 bytes: 2 for seconds, 2 for nanos and 6 for field 9. The packet length is
        // therefore 14, written as 0E. The header text has room for one length byte only, so this
        // works for bodies up to 251 bytes.
        var decoded = (SCTestPosition)Decode(helper, $"03 00 {4 + body.Length:X2} 00", ToHex(BitConverter.GetBytes(body.Length)) + " " + ToHex(body));
        var reencoded = new MemoryStream();
        RuntimeTypeModel.Default.Serialize(reencoded, decoded);
        var back = Google.Protobuf.WellKnownTypes.Timestamp.Parser.ParseFrom(reencoded.ToArray());

        Assert.Equal((42L, 7), (decoded.Seconds, decoded.Nanos));
        Assert.Equal((42L, 7), (back.Seconds, back.Nanos));
        // Byte equality depends on field 9 having been written last, because undeclared fields are
        // written after the declared ones.
        Assert.Equal(body, reencoded.ToArray());
        Assert.Equal(body, back.ToByteArray());
        ReferencePool.Release(decoded);
    }

    /// <summary>
    /// An empty argument list still passes a non-null array, so the helper would then scan nothing
    /// rather than fall back to the module.
    /// </summary>
    private NetworkChannelHelper InitializedHelper(params Type[] types) =>
        (NetworkChannelHelper)m_Scene.CreateChannel("unit", types: types).NetworkChannelHelper;

    /// <summary>
    /// Throws when no packet comes out, so callers can use the result without a null check. They
    /// own it and release it when done.
    /// </summary>
    private static Packet Decode(NetworkChannelHelper helper, string header, string packet)
    {
        IPacketHeader? decodedHeader = helper.DeserializePacketHeader(new MemoryStream(Hex(header)), out _);
        return helper.DeserializePacket(decodedHeader, new MemoryStream(Hex(packet)), out _)
            ?? throw new InvalidOperationException($"No packet from {header} | {packet}.");
    }

    // The body of the client frame at offset: 4-byte header, 4-byte body length, body.
    private static byte[] Body(byte[] frames, int offset, out int next)
    {
        // With offset 0 and a body length of 4, the body is bytes 8 to 11 and next is 12, where
        // the following frame starts.
        int length = BitConverter.ToInt32(frames, offset + 4);
        next = offset + 8 + length;
        return frames[(offset + 8)..next];
    }

    internal static byte[] Hex(string text) =>
        text.Length == 0 ? [] : text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(b => Convert.ToByte(b, 16)).ToArray();

    private static string ToHex(byte[] bytes) => string.Join(' ', bytes.Select(b => b.ToString("X2")));

    /// <summary>
    /// Fields 1 and 2 have the same numbers and types as those of the well-known Timestamp message,
    /// which lets the other library parse this body.
    /// </summary>
    [ProtoContract]
    public sealed class CSTestPosition : CSPacketBase
    {
        [ProtoMember(1)]
        public long Seconds { get; set; }

        [ProtoMember(2)]
        public int Nanos { get; set; }

        public override int Id => 3;

        public override void Clear() => (Seconds, Nanos) = (0, 0);
    }

    /// <summary>
    /// The receiving twin of CSTestPosition. Its id 3 is what the header 03 00 selects.
    /// </summary>
    [ProtoContract]
    public sealed class SCTestPosition : SCPacketBase
    {
        [ProtoMember(1)]
        public long Seconds { get; set; }

        [ProtoMember(2)]
        public int Nanos { get; set; }

        public override int Id => 3;

        public override void Clear() => (Seconds, Nanos) = (0, 0);
    }

    /// <summary>
    /// Has the shape of the well-known StringValue message, a single string in field 1.
    /// </summary>
    [ProtoContract]
    public sealed class CSTestName : CSPacketBase
    {
        [ProtoMember(1)]
        public string Name { get; set; } = string.Empty;

        public override int Id => 4;

        public override void Clear() => Name = string.Empty;
    }

    /// <summary>
    /// Claims id 2 as SCHeartBeat does, to provoke the duplicate warning.
    /// </summary>
    [ProtoContract]
    public sealed class SCOtherHeartBeat : SCPacketBase
    {
        public override int Id => 2;

        public override void Clear()
        {
        }
    }

    /// <summary>
    /// Puts one level between SCPacketBase and SCLatePacket, and being abstract it cannot be
    /// instantiated by the scan.
    /// </summary>
    [ProtoContract]
    public abstract class SCAbstractPacket : SCPacketBase
    {
    }

    [ProtoContract]
    public sealed class SCLatePacket : SCAbstractPacket
    {
        public override int Id => 9;

        public override void Clear()
        {
        }
    }
}
