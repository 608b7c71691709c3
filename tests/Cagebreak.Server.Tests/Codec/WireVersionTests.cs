/*
 * Checks the parts of the wire format that depend on its revision or on exact values: the revision
 * in a hello, and the send time of transform states. Codec tests encode and decode directly, while
 * the server tests drive a ServerHarness with raw or typed messages and wait for the client to be
 * disconnected.
 */
using System.Numerics;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Codec;

public sealed class WireVersionTests
{
    /// <summary>A hello as the first release wrote it: four strings, no revision.</summary>
    static byte[] FirstReleaseHello()
    {
        var writer = new PacketWriter();
        writer.WriteByte((byte)MessageKind.Hello);
        foreach (var text in new[] { "1.0", "Old", "eu", "" })
            writer.WriteString(text);
        return writer.ToArray();
    }

    [Fact]
    public void A_hello_carries_the_wire_revision_and_one_without_it_reads_as_the_first()
    {
        var current = (Hello)MessageCodec.Decode(MessageCodec.EncodeToArray(new Hello("1.0", "A", "eu", "")), ProtocolLimits.Default);
        var old = (Hello)MessageCodec.Decode(FirstReleaseHello(), ProtocolLimits.Default);

        Assert.Equal(WireFormat.Version, current.WireVersion);
        Assert.Equal(WireFormat.Unversioned, old.WireVersion);
        Assert.Equal(("1.0", "Old"), (old.AppVersion, old.Nickname));
    }

    /// <summary>
    /// One revision below the server's and one above it, since both directions must be refused. The
    /// older hello goes out as raw bytes because an encoded Hello carries a revision field, which
    /// that client did not write.
    /// </summary>
    [Theory]
    [InlineData(WireFormat.Unversioned)]
    [InlineData(WireFormat.Version + 1)]
    public void A_client_of_another_wire_revision_is_refused_with_a_reason(int revision)
    {
        using var harness = new ServerHarness();
        var client = harness.Open("Other");
        if (revision == WireFormat.Unversioned)
            client.SendRaw(FirstReleaseHello());
        else
            client.Send(new Hello("1.0", "Other", "eu", "", revision));
        harness.RunUntil(() => client.Disconnected);

        Assert.Equal(ErrorCode.VersionMismatch, client.Notice?.Code);
        // The notice names the server's own revision, and no Welcome may come before it.
        Assert.Contains($"revision {WireFormat.Version}", client.Notice!.Text, StringComparison.Ordinal);
        Assert.False(client.Has<Welcome>());
    }

    [Fact]
    public void Transform_states_keep_their_send_time_exactly()
    {
        // Near 8123 a float moves in steps of about 0.0005, so the trailing 0.000000123 survives
        // only if the time stays a double all the way.
        var sent = new TransformStates([new TransformState(1001, new Vector3(1, 2, 3), Quaternion.Identity, false)], 8123.000000123);
        var relay = new TransformStatesRelay(3, sent.States, sent.SentAt);

        Assert.Equal(8123.000000123, ((TransformStates)MessageCodec.Decode(MessageCodec.EncodeToArray(sent), ProtocolLimits.Default)).SentAt);
        Assert.Equal(8123.000000123, ((TransformStatesRelay)MessageCodec.Decode(MessageCodec.EncodeToArray(relay), ProtocolLimits.Default)).SentAt);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void A_send_time_that_is_not_a_number_is_refused_by_the_codec_and_the_server(double sentAt)
    {
        // The encoder writes these values without complaint, which lets the test build the packet.
        // Refusing them is the decoder's task.
        var packet = MessageCodec.EncodeToArray(new TransformStates([new TransformState(1001, Vector3.One, Quaternion.Identity, false)], sentAt));
        var error = Assert.Throws<ProtocolException>(() => MessageCodec.Decode(packet, ProtocolLimits.Default)).Error;
        Assert.Equal(ProtocolError.InvalidValue, error);

        using var harness = new ServerHarness();
        var owner = harness.CreateRoom("Ann", "r");
        var peer = harness.JoinRoom("Bob", "r");
        // Ann spawns object 1001 first, so the states name an object she owns and the send time is
        // the only thing left to refuse.
        owner.Send(new Spawn(1001, "PlayerPrefab", Vector3.Zero, Quaternion.Identity, 0, false, null));
        harness.Run();
        owner.SendRaw(packet, Channel.UnreliableSequenced);
        harness.RunUntil(() => owner.Disconnected);

        Assert.Equal(ErrorCode.Malformed, owner.Notice?.Code);
        // The bad time must stop at the server: Bob shares the room and would otherwise have been
        // sent the relay.
        Assert.False(peer.Has<TransformStatesRelay>());
    }
}
