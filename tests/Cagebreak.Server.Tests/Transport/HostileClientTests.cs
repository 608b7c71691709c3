using System.Numerics;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;
using LiteNetLib;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>
/// Cheap, well-formed attacks from one client over real UDP, each beside an ordinary Duos match that must go on
/// and finish: the attacker is refused or closed, nobody else notices.
/// </summary>
public sealed class HostileClientTests
{
    static byte[] Event(int bytes)
    {
        // RaiseEvent: kind, receivers, code, then a byte-array value (tag, length, bytes) padded to the size.
        var length = bytes;
        var packet = MessageCodec.EncodeToArray(new RaiseEvent(EventReceivers.Others, 9, Array.Empty<byte>()));
        while (packet.Length != bytes)
        {
            length += bytes - packet.Length;
            packet = MessageCodec.EncodeToArray(new RaiseEvent(EventReceivers.Others, 9, new byte[Math.Max(0, length - 8)]));
        }
        return packet;
    }

    static TransformStates Batch(int states) =>
        new([.. Enumerable.Range(1, states).Select(v => new TransformState(v, new Vector3(v, 0, 0), Quaternion.Identity, false))], 1.5);

    [Theory]
    [InlineData(1, 1017, true)]
    [InlineData(2, 1017, true)]
    [InlineData(1, 1019, false)]
    [InlineData(2, 1019, false)]
    [InlineData(1, 1021, false)]
    [InlineData(2, 1021, false)]
    public void An_unreliable_event_is_relayed_up_to_the_size_every_receiver_can_take_and_its_sender_is_refused_above(int socketThreads, int bytes, bool relayed)
    {
        using var rig = new HostileUdp(socketThreads);
        var match = rig.StartMatch();
        var sender = rig.Welcomed("Mallory");
        sender.Send(new CreateRoom("bait", 8, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
        rig.Until(() => sender.Has<JoinedRoom>(), "the sender's room");
        // Enough receivers that, with two sockets, some sit on the other one (all on one: 1 in 64).
        var receivers = Enumerable.Range(0, 6).Select(i => rig.Welcomed("R" + i)).ToList();
        foreach (var receiver in receivers)
            receiver.Send(new JoinRoom("bait"));
        rig.Until(() => receivers.All(r => r.Has<JoinedRoom>()), "the receivers in the room");

        var packet = Event(bytes);
        Assert.Equal(bytes, packet.Length);
        sender.SendRaw(packet, Channel.UnreliableSequenced);
        sender.Send(new RaiseEvent(EventReceivers.Others, 3, "after"));

        if (relayed)
        {
            rig.Until(() => receivers.All(r => r.All<EventRelay>().Any(e => e.Code == 3)), "the reliable event behind it");
            // Unreliable, so one may in principle be lost on the loopback; the server dropped none of them itself.
            Assert.True(receivers.Count(r => r.All<EventRelay>().Any(e => e.Code == 9)) >= receivers.Count - 1);
            Assert.False(sender.Disconnected);
        }
        else
        {
            rig.Until(() => sender.Disconnected, "the sender closed");
            Assert.Equal(ErrorCode.Malformed, sender.Notice?.Code);
            rig.FinishMatch((receivers[0], receivers[1]), messages: 5);
            Assert.All(receivers, r => Assert.DoesNotContain(r.All<EventRelay>(), e => e.Code is 9 or 3));
        }
        Assert.Equal(0, rig.UnsentPackets);
        rig.FinishMatch(match);
    }

    [Theory]
    [InlineData(1, 30, true)]
    [InlineData(2, 30, true)]
    [InlineData(1, 32, false)]
    [InlineData(2, 32, false)]
    public void A_batch_of_transform_states_from_a_client_with_a_larger_mtu_is_relayed_only_if_every_receiver_can_take_it(int socketThreads, int states, bool relayed)
    {
        using var rig = new HostileUdp(socketThreads);
        var match = rig.StartMatch();
        using var sender = new RawUdpPeer(rig.Settings.ConnectionKey, mtu: 1400);
        rig.AlsoPump(sender.Pump);
        sender.Connect(rig.Server.Port);
        rig.Until(() => sender.Connected, "the large-MTU client connected");
        sender.Send(new Hello("1.0", "Wide", "eu", ""));
        sender.Send(new CreateRoom("wide", 8, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
        var receivers = Enumerable.Range(0, 6).Select(i => rig.Welcomed("W" + i)).ToList();
        foreach (var receiver in receivers)
            receiver.Send(new JoinRoom("wide"));
        rig.Until(() => receivers.All(r => r.Has<JoinedRoom>()), "the receivers in the room");

        var batch = MessageCodec.EncodeToArray(Batch(states));
        sender.Send(batch, DeliveryMethod.Unreliable);
        sender.Send(new RaiseEvent(EventReceivers.Others, 3, "after"));

        if (relayed)
        {
            rig.Until(() => receivers.All(r => r.All<EventRelay>().Any(e => e.Code == 3)), "the reliable event behind it");
            Assert.True(receivers.Count(r => r.All<TransformStatesRelay>().Any(b => b.States.Length == states)) >= receivers.Count - 1);
        }
        else
        {
            rig.Until(() => sender.Disconnected, "the sender closed");
            Assert.All(receivers, r => Assert.Empty(r.All<TransformStatesRelay>()));
        }
        Assert.Equal(0, rig.UnsentPackets);
        rig.FinishMatch(match);
    }

    [Fact]
    public void The_largest_unreliable_packets_the_server_accepts_still_fit_one_datagram_once_relayed()
    {
        var limits = ProtocolLimits.Default;
        // The server keeps the library's first MTU on every connection (it runs no discovery).
        var datagram = NetConstants.InitialMtu - NetConstants.HeaderSize - Sequencing.HeaderBytes;
        var eventIn = Event(limits.MaxUnreliablePacketBytes);
        var batchIn = MessageCodec.EncodeToArray(Batch(limits.MaxTransformStatesPerBatch));
        var writer = new Protocol.Codec.PacketWriter();
        RelayFrames.WriteEventRelay(writer, int.MaxValue, eventIn.AsSpan(2));
        var eventOut = writer.Length;
        writer.Reset();
        RelayFrames.WriteTransformRelayHeader(writer, int.MaxValue);
        writer.WriteBytes(batchIn.AsSpan(1));
        var batchOut = writer.Length;

        Assert.Equal(limits.MaxUnreliablePacketBytes, eventIn.Length);
        Assert.True(eventOut <= datagram, $"a relayed event of {eventOut} bytes in a datagram of {datagram}");
        Assert.True(batchIn.Length <= limits.MaxUnreliablePacketBytes, $"a full batch is {batchIn.Length} bytes");
        Assert.True(batchOut <= datagram, $"a relayed full batch of {batchOut} bytes in a datagram of {datagram}");
        Assert.True(MessageCodec.EncodeToArray(Batch(limits.MaxTransformStatesPerBatch + 1)).Length > limits.MaxUnreliablePacketBytes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_send_the_library_cannot_carry_is_dropped_or_closes_that_connection_and_no_socket_thread_stops(int socketThreads)
    {
        using var rig = new HostileUdp(socketThreads);
        var match = rig.StartMatch();
        var others = Enumerable.Range(0, 6).Select(i => rig.Welcomed("S" + i)).ToList();
        var ids = new List<ConnectionId>();
        lock (rig.Gate)
            ids.AddRange(Sessions(rig.Server).Where(s => others.Any(o => o.Nickname == s.Nickname)).Select(s => s.Connection));
        Assert.Equal(others.Count, ids.Count);
        var transport = (ITransportServer?)rig.Sharded ?? rig.Single!;

        // Sent from the owner's side of the gate, as the room logic sends: to clients of both sockets.
        bool[] unreliable, reliable;
        lock (rig.Gate)
        {
            unreliable = [.. ids.Select(id => transport.Send(id, new byte[1022], Channel.UnreliableSequenced))];
            reliable = [.. ids.Take(1).Select(id => transport.Send(id, new byte[ProtocolLimits.Default.MaxPacketBytes * 2], Channel.ReliableOrdered))];
        }
        Assert.All(unreliable, Assert.False);
        Assert.All(reliable, Assert.False);
        rig.Until(() => others[0].Disconnected, "the connection whose stream could not be kept closed");
        for (var i = 0; i < 50; i++)
            rig.Pump();
        Assert.All(others.Skip(1), o => Assert.False(o.Disconnected));
        Assert.Equal(ids.Count + 1, rig.UnsentPackets);
        rig.FinishMatch(match);
    }

    [Theory]
    [InlineData(1, 64)]
    [InlineData(1, 3_000)]
    [InlineData(2, 64)]
    public void A_packet_sent_down_a_list_reaches_everyone_on_it_but_the_skipped_and_counts_the_gone_as_refused(int socketThreads, int payloadBytes)
    {
        using var rig = new HostileUdp(socketThreads);
        var clients = Enumerable.Range(0, 4).Select(i => rig.Welcomed("L" + i)).ToList();
        var gone = rig.Welcomed("Gone");
        Dictionary<string, ConnectionId> ids;
        lock (rig.Gate)
            ids = Sessions(rig.Server).ToDictionary(s => s.Nickname, s => s.Connection);
        gone.Transport.Disconnect();
        rig.Until(() => { lock (rig.Gate) return !Sessions(rig.Server).Any(s => s.Nickname == "Gone"); }, "the server let the gone client go");
        var transport = (ITransportServer?)rig.Sharded ?? rig.Single!;
        var writer = new Protocol.Codec.PacketWriter();
        MessageCodec.Encode(new EventRelay(9, 4, new byte[payloadBytes]), writer);
        ConnectionId[] list = [.. clients.Select(c => ids[c.Nickname]), ids["Gone"]];

        int sent, refused;
        lock (rig.Gate)
            sent = transport.SendToEach(list, list[0], writer.WrittenSpan, Channel.ReliableOrdered, out refused);

        Assert.Equal((3, 1), (sent, refused));
        rig.Until(() => clients.Skip(1).All(c => c.Has<EventRelay>()), "every listed client but the skipped one got the packet");
        for (var i = 0; i < 20; i++)
            rig.Pump();
        Assert.False(clients[0].Has<EventRelay>());
        Assert.All(clients.Skip(1), c => Assert.Equal(payloadBytes, ((byte[])Assert.Single(c.All<EventRelay>()).Payload!).Length));
        Assert.Equal(0, rig.UnsentPackets);
        // The shared path skips each receiver's size check only below what one datagram carries on any peer.
        var peers = new List<LiteNetPeer>();
        rig.Single?.Manager.GetConnectedPeers(peers);
        Assert.All(peers, p => Assert.True(p.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered) >= LiteNetSends.SmallestSingle(DeliveryMethod.ReliableOrdered)));
    }

    static Dictionary<int, Sessions.ClientSession>.ValueCollection Sessions(RoomServer server) =>
        ((Dictionary<int, Sessions.ClientSession>)typeof(RoomServer).GetField("_sessions", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(server)!).Values;
}
