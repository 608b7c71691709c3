using LiteNetLib;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>Our channels and causes in LiteNetLib's terms.</summary>
internal static class LiteNetMapping
{
    /// <summary>The library's delivery for a channel; the unreliable-sequenced one rides on plain unreliable delivery behind <see cref="Sequencing"/>.</summary>
    public static DeliveryMethod ToDelivery(Channel channel) =>
        channel == Channel.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;

    public static Channel ToChannel(DeliveryMethod method) =>
        method == DeliveryMethod.Sequenced || method == DeliveryMethod.Unreliable ? Channel.UnreliableSequenced : Channel.ReliableOrdered;

    public static DisconnectCause ToCause(DisconnectReason reason) => reason switch
    {
        DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClosedLocally,
        DisconnectReason.RemoteConnectionClose => DisconnectCause.ClosedByRemote,
        DisconnectReason.Timeout => DisconnectCause.Timeout,
        DisconnectReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
        DisconnectReason.ConnectionRejected => DisconnectCause.Rejected,
        _ => DisconnectCause.Other,
    };
}
