using LiteNetLib;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>One connection: the library's peer, our id for it, and the numbers of its unreliable-sequenced channel.</summary>
internal sealed class PeerLink(LiteNetPeer peer, int id)
{
    ushort _nextSequence;
    Sequencing.ReceiveState _received;

    public LiteNetPeer Peer { get; } = peer;

    public int Id { get; } = id;

    /// <summary>Whether a packet of data came from the other side yet (a silent connection is the cheap kind of attack).</summary>
    public bool Spoke { get; set; }

    /// <summary>Whether the library told of this connection's end (it is counted out once).</summary>
    public bool Gone { get; set; }

    /// <summary>
    /// The bytes to hand the library for <paramref name="data"/> on <paramref name="channel"/>, and how: reliable
    /// data as it is, unreliable data numbered in <paramref name="frame"/>. Call in the order the packets are sent.
    /// </summary>
    public ReadOnlySpan<byte> Prepare(ReadOnlySpan<byte> data, Channel channel, ref byte[] frame, out DeliveryMethod delivery)
    {
        if (channel == Channel.ReliableOrdered)
        {
            delivery = DeliveryMethod.ReliableOrdered;
            return data;
        }
        delivery = DeliveryMethod.Unreliable;
        var length = Sequencing.Frame(ref frame, _nextSequence++, data);
        return frame.AsSpan(0, length);
    }

    /// <summary>
    /// Queues <paramref name="data"/> on <paramref name="channel"/>; <paramref name="frame"/> is scratch space.
    /// False when the library could not carry it (see <see cref="LiteNetSends.TrySend"/>).
    /// </summary>
    public bool Send(ReadOnlySpan<byte> data, Channel channel, ref byte[] frame)
    {
        var bytes = Prepare(data, channel, ref frame, out var delivery);
        return LiteNetSends.TrySend(Peer, bytes, delivery);
    }

    /// <summary>What to raise for a packet that arrived, or false when it is an outdated unreliable one (or too short to be ours).</summary>
    public bool TryReceive(ReadOnlySpan<byte> packet, DeliveryMethod delivery, out ReadOnlySpan<byte> payload, out Channel channel)
    {
        if (delivery != DeliveryMethod.Unreliable)
        {
            payload = packet;
            channel = LiteNetMapping.ToChannel(delivery);
            return true;
        }
        channel = Channel.UnreliableSequenced;
        return Sequencing.TryAccept(packet, ref _received, out payload);
    }
}
