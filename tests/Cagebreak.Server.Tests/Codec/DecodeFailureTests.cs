/*
 * Checks that malformed packets are refused with a protocol error and never with another
 * exception. Packets are made by encoding a real message and damaging it, by writing raw fields
 * with PacketWriter, or at random. ErrorOf runs the decoder on each and turns the outcome into an
 * error code that the tests compare.
 */
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Server.Tests.Codec;

public sealed class DecodeFailureTests
{
    static readonly ProtocolLimits Limits = ProtocolLimits.Default;

    /// <summary>
    /// The arguments mix fixed-size values with a string, so cutting the packet at each length also
    /// cuts through length prefixes and the insides of values.
    /// </summary>
    static byte[] TypicalCall() => MessageCodec.EncodeToArray(
        new RpcRequest(RpcTarget.All, 0, false, 1001, "RPC_Test", [42, 3.5f, true, "hello", new System.Numerics.Vector3(1, 2, 3)]));

    /// <summary>
    /// None stands for a successful decode. Only ProtocolException is caught, so an index or memory
    /// error from the decoder escapes and fails the calling test.
    /// </summary>
    static ProtocolError ErrorOf(ReadOnlySpan<byte> packet)
    {
        try
        {
            MessageCodec.Decode(packet, Limits);
            return ProtocolError.None;
        }
        catch (ProtocolException e)
        {
            return e.Error;
        }
    }

    [Fact]
    public void Every_truncation_of_a_message_is_refused()
    {
        var packet = TypicalCall();
        // This tries each proper prefix, starting with the empty packet. The full packet is
        // decoded afterwards to show that the cuts alone cause the refusals.
        for (var length = 0; length < packet.Length; length++)
            Assert.NotEqual(ProtocolError.None, ErrorOf(packet.AsSpan(0, length)));
        Assert.Equal(ProtocolError.None, ErrorOf(packet));
    }

    [Fact]
    public void A_byte_after_the_last_field_is_refused()
    {
        var packet = TypicalCall().Append((byte)0).ToArray();
        Assert.Equal(ProtocolError.TrailingBytes, ErrorOf(packet));
    }

    [Fact]
    public void A_string_that_is_not_utf8_is_refused()
    {
        var writer = new PacketWriter();
        writer.WriteByte((byte)MessageKind.JoinRoom);
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte.
        writer.WriteUtf8([0x61, 0xC3, 0x28]);
        Assert.Equal(ProtocolError.InvalidUtf8, ErrorOf(writer.WrittenSpan));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_and_at_the_limit_accepted()
    {
        static byte[] Nested(int depth)
        {
            // An int is wrapped in depth arrays, one inside the other, so depth 2 gives [[1]]. The
            // encoder accepts these depths, which leaves the refusal to the decoder.
            object? value = 1;
            for (var i = 0; i < depth; i++)
                value = new object?[] { value };
            return MessageCodec.EncodeToArray(new RaiseEvent(EventReceivers.All, 1, value));
        }

        Assert.Equal(ProtocolError.None, ErrorOf(Nested(Limits.MaxDepth)));
        Assert.Equal(ProtocolError.TooDeep, ErrorOf(Nested(Limits.MaxDepth + 1)));
        Assert.Equal(ProtocolError.TooDeep, ErrorOf(Nested(5_000)));
    }

    [Theory]
    [InlineData((byte)ValueTag.String)]
    [InlineData((byte)ValueTag.IntArray)]
    [InlineData((byte)ValueTag.ObjectArray)]
    [InlineData((byte)ValueTag.Dictionary)]
    [InlineData((byte)ValueTag.ByteArray)]
    public void A_length_beyond_the_packet_is_refused_before_anything_is_allocated(byte tag)
    {
        var writer = new PacketWriter();
        writer.WriteByte((byte)MessageKind.RaiseEvent);
        writer.WriteByte(0);
        writer.WriteByte(1);
        writer.WriteByte(tag);
        // The packet ends right after this length of 1,000,000, with no content behind it. The
        // decoder has to compare the length with the bytes that remain before it makes room for
        // them.
        writer.WriteVarUInt(1_000_000);
        Assert.Equal(ProtocolError.TooLong, ErrorOf(writer.WrittenSpan));
    }

    [Fact]
    public void A_packet_over_the_size_limit_is_refused()
    {
        var packet = new byte[Limits.MaxPacketBytes + 1];
        // The rest of the packet is zeros after a kind without fields. The size must therefore be
        // checked first, or the error would be TrailingBytes.
        packet[0] = (byte)MessageKind.JoinLobby;
        Assert.Equal(ProtocolError.PacketTooLarge, ErrorOf(packet));
    }

    [Theory]
    [InlineData(new byte[] { 0 })]
    [InlineData(new byte[] { 200 })]
    [InlineData(new byte[] { (byte)MessageKind.RaiseEvent, 0, 1, 99 })]
    [InlineData(new byte[] { (byte)MessageKind.LeaveRoom, 2 })]
    [InlineData(new byte[] { (byte)MessageKind.RaiseEvent, 7, 1, 0 })]
    public void Unknown_kinds_tags_and_out_of_range_fields_are_refused(byte[] packet) =>
        Assert.NotEqual(ProtocolError.None, ErrorOf(packet));

    [Fact]
    public void Random_bytes_never_fail_any_other_way_than_a_protocol_error()
    {
        // The fixed seed gives the same packets on each run, so a failure can be repeated. Lengths
        // run from 1 to 63, as the upper bound is exclusive.
        var random = new Random(7);
        var accepted = 0;
        for (var i = 0; i < 20_000; i++)
        {
            var packet = new byte[random.Next(1, 64)];
            random.NextBytes(packet);
            // Bias half of them towards real kinds, so the field decoders run too.
            if (i % 2 == 0)
                packet[0] = (byte)random.Next(1, 88);
            if (ErrorOf(packet) == ProtocolError.None)
                accepted++;
        }
        // The main check is that no call to ErrorOf threw. The count adds only that some packets
        // were refused.
        Assert.True(accepted < 20_000);
    }

    [Fact]
    public void Each_side_refuses_the_other_sides_kinds()
    {
        var relay = MessageCodec.EncodeToArray(new RpcRelay(1, 1001, "RPC_X", []));
        var request = MessageCodec.EncodeToArray(new JoinLobby());
        Assert.Throws<ProtocolException>(() => MessageCodec.DecodeFromClient(relay, Limits));
        Assert.Throws<ProtocolException>(() => MessageCodec.DecodeFromServer(request, Limits));
        // The Try form reports the same refusal by returning false with an error code, where the
        // plain form throws.
        Assert.False(MessageCodec.TryDecodeFromServer(request, Limits, out _, out var error));
        Assert.Equal(ProtocolError.UnknownKind, error);
    }
}
