using LiteNetLib;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>
/// What the library can carry, checked before it is asked to: its send throws on a packet that does not fit,
/// and a throw on a socket thread stopped the whole server, or, on the single loop, was blamed on whichever
/// client's message the send was answering.
/// </summary>
internal static class LiteNetSends
{
    /// <summary>The bytes of one fragment after the library's channel and fragment headers.</summary>
    static int FragmentPayload(int mtu) => mtu - NetConstants.ChanneledHeaderSize - NetConstants.FragmentHeaderSize;

    /// <summary>
    /// Fragments a message of <paramref name="bytes"/> needs on the smallest MTU the library uses; the most a
    /// manager accepts per message, so a peer cannot make it hold a larger reassembly (the library's default,
    /// 65,535 fragments, let one connection park 8 MB per message).
    /// </summary>
    public static ushort FragmentsFor(int bytes) =>
        (ushort)Math.Clamp((bytes + FragmentPayload(NetConstants.InitialMtu) - 1) / FragmentPayload(NetConstants.InitialMtu), 1, ushort.MaxValue);

    /// <summary>The most bytes one datagram carries by <paramref name="delivery"/> on the smallest MTU the library uses: what fits every peer.</summary>
    public static int SmallestSingle(DeliveryMethod delivery) =>
        NetConstants.InitialMtu - (delivery == DeliveryMethod.Unreliable ? NetConstants.HeaderSize : NetConstants.ChanneledHeaderSize);

    /// <summary>Whether <paramref name="length"/> bytes go to <paramref name="peer"/> by <paramref name="delivery"/> without the library refusing them.</summary>
    public static bool Fits(LiteNetPeer peer, int length, DeliveryMethod delivery)
    {
        var single = peer.GetMaxSinglePacketSize(delivery);
        if (length <= single)
            return true;
        if (delivery is not (DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered))
            return false;
        var payload = FragmentPayload(peer.Mtu);
        return (length + payload - 1) / payload <= peer.NetManager.MaxFragmentsCount;
    }

    /// <summary>
    /// Sends if the library can carry it. An unreliable packet that does not fit is dropped, as the network may
    /// drop it anyway; a reliable one that does not fit leaves a hole in an ordered stream, so the connection is
    /// closed instead. False when nothing was sent.
    /// </summary>
    public static bool TrySend(LiteNetPeer peer, ReadOnlySpan<byte> bytes, DeliveryMethod delivery)
    {
        if (Fits(peer, bytes.Length, delivery))
        {
            peer.Send(bytes, delivery);
            return true;
        }
        if (delivery != DeliveryMethod.Unreliable)
            peer.NetManager.DisconnectPeer(peer);
        return false;
    }
}
