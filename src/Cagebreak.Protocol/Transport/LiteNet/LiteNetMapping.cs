/*
 * Translates LiteNetLib's delivery methods and disconnect reasons into the protocol's own enums,
 * so transport handlers need not know the library.
 */
using LiteNetLib;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>Our channels and causes in LiteNetLib's terms.</summary>
internal static class LiteNetMapping
{
    /// <summary>
    /// Methods other than these two, ReliableUnordered for example, count as ReliableOrdered.
    /// </summary>
    public static Channel ToChannel(DeliveryMethod method) =>
        method == DeliveryMethod.Sequenced || method == DeliveryMethod.Unreliable ? Channel.UnreliableSequenced : Channel.ReliableOrdered;

    /// <summary>
    /// Reasons without a counterpart, such as HostUnreachable, become Other.
    /// </summary>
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
