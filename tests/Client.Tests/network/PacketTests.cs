/*
 * Checks the packet and header classes on their own, without a channel or a scene. The tests cover
 * header validity, the fixed ids and directions, the protobuf encoding of heartbeats, and the
 * server heartbeat handler. Two tests follow undeclared fields: they survive decoding and
 * encoding, but not a release to the ReferencePool. The tests of the framing in the channel helper
 * rest on these properties.
 */
using Client.Network;
using Client.Tests.Shell;
using Framework;
using ProtoBuf;
using ProtoBuf.Meta;
using Xunit;

namespace Client.Tests.Network;

public sealed class PacketTests
{
    /// <summary>
    /// A length of 0 is valid, whereas an id of 0 is not. The last row has a good id and length and
    /// fails only because its direction is undefined.
    /// </summary>
    public static TheoryData<PacketHeaderBase, int, int, bool> Headers => new()
    {
        { new SCPacketHeader(), 1, 0, true },
        { new CSPacketHeader(), 1, 4, true },
        { new SCPacketHeader(), 0, 4, false },
        { new SCPacketHeader(), 1, -1, false },
        { new SCPacketHeader(), -3, 4, false },
        { new UndefinedHeader(), 1, 4, false },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void A_header_is_valid_with_a_direction_a_positive_id_and_a_length_of_zero_or_more(PacketHeaderBase header, int id, int length, bool valid)
    {
        header.Id = id;
        header.PacketLength = length;

        Assert.Equal(valid, header.IsValid);
    }

    [Fact]
    public void A_cleared_header_reads_id_and_length_zero_and_is_not_valid()
    {
        var header = new SCPacketHeader { Id = 2, PacketLength = 4 };

        header.Clear();

        Assert.Equal((0, 0), (header.Id, header.PacketLength));
        // The id of 0 makes the cleared header invalid, since a length of 0 alone would pass.
        Assert.False(header.IsValid);
    }

    [Fact]
    public void Heartbeats_carry_their_ids_and_directions()
    {
        Assert.Equal((1, PacketType.ClientToServer), (new CSHeartBeat().Id, new CSHeartBeat().PacketType));
        Assert.Equal((2, PacketType.ServerToClient), (new SCHeartBeat().Id, new SCHeartBeat().PacketType));
        Assert.Equal(2, new SCHeartBeatHandler().Id);
        // Pins the numeric values, so reordering the enum members fails here.
        Assert.Equal(((byte)0, (byte)1, (byte)2), ((byte)PacketType.Undefined, (byte)PacketType.ClientToServer, (byte)PacketType.ServerToClient));
    }

    [Fact]
    public void A_client_heartbeat_encodes_to_an_empty_body_and_behind_its_prefix_to_four_zero_bytes()
    {
        var plain = new MemoryStream();
        RuntimeTypeModel.Default.Serialize(plain, new CSHeartBeat());
        var prefixed = new MemoryStream();
        // Fixed32 writes the body length as four bytes, and with field number 0 no tag precedes
        // it. An empty body therefore gives just four zero bytes.
        RuntimeTypeModel.Default.SerializeWithLengthPrefix(prefixed, new CSHeartBeat(), typeof(CSHeartBeat), PrefixStyle.Fixed32, 0);

        Assert.Empty(plain.ToArray());
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, prefixed.ToArray());
    }

    [Fact]
    public void Undeclared_fields_of_a_decoded_packet_are_kept_and_written_again()
    {
        var packet = new SCHeartBeat();
        // The argument false means that missing extension data is reported as null instead of
        // being created by the question.
        Assert.Null(packet.GetExtensionObject(false));

        // The bytes are tag 0x28, which is field 5 as a varint, and the value 1. Decoding fills
        // the given instance, and the unknown field goes to its extension data.
        RuntimeTypeModel.Default.Deserialize(typeof(SCHeartBeat), new MemoryStream([0x28, 0x01]), packet);
        var again = new MemoryStream();
        RuntimeTypeModel.Default.Serialize(again, packet);

        Assert.NotNull(packet.GetExtensionObject(false));
        Assert.Equal(new byte[] { 0x28, 0x01 }, again.ToArray());
    }

    [Fact]
    public void Release_to_the_pool_empties_the_extension_store_so_a_reused_packet_carries_no_earlier_fields()
    {
        // With the pool emptied, the next Acquire after the release can only reuse this packet,
        // which the identity check below needs.
        ReferencePool.RemoveAll<SCHeartBeat>();
        SCHeartBeat first = ReferencePool.Acquire<SCHeartBeat>();
        RuntimeTypeModel.Default.Deserialize(typeof(SCHeartBeat), new MemoryStream([0x28, 0x01]), first);

        // The release clears the packet, including its extension data. Otherwise the encoding
        // below would again contain 28 01.
        ReferencePool.Release(first);
        SCHeartBeat reused = ReferencePool.Acquire<SCHeartBeat>();
        var encoded = new MemoryStream();
        RuntimeTypeModel.Default.Serialize(encoded, reused);

        Assert.Same(first, reused);
        Assert.Null(reused.GetExtensionObject(false));
        Assert.Empty(encoded.ToArray());
        ReferencePool.Release(reused);
    }

    [Fact]
    public void The_server_heartbeat_handler_logs_each_heartbeat()
    {
        // Captures the framework log until the test ends, and has to exist before the handler
        // runs.
        using var logs = new CapturedLogs();

        new SCHeartBeatHandler().Handle(this, new SCHeartBeat());
        new SCHeartBeatHandler().Handle(this, new SCHeartBeat());

        Assert.Equal(["Receive packet '2'.", "Receive packet '2'."], logs.FrameworkLines(FrameworkLogLevel.Info));
    }

    [Fact]
    public void The_server_heartbeat_handler_refuses_another_packet_and_null()
    {
        var handler = new SCHeartBeatHandler();

        Assert.Throws<InvalidCastException>(() => handler.Handle(this, new CSHeartBeat()));
        // Null passes the cast to the packet type and fails only when a member is read, hence a
        // different exception than for the wrong class.
        Assert.Throws<NullReferenceException>(() => handler.Handle(this, null!));
    }

    /// <summary>
    /// Supplies the one direction that neither SCPacketHeader nor CSPacketHeader reports.
    /// </summary>
    private sealed class UndefinedHeader : PacketHeaderBase
    {
        public override PacketType PacketType => PacketType.Undefined;
    }
}
