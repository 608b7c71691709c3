namespace Cagebreak.Protocol;

/// <summary>
/// The revision of the packet layouts. A client names it in its hello and a server refuses any other, so two
/// builds that would misread each other's packets part with a clear reason instead of corrupt state.
/// </summary>
public static class WireFormat
{
    /// <summary>
    /// The layouts this build speaks. 1: the first release (its hello carries no revision). 2: transform
    /// states carry the controller's network time when they were sent. 3: over UDP, packets of the unreliable
    /// channel carry a 16-bit sequence number of their own in front. 4: the lobby's room list arrives in as
    /// many updates as it takes to keep each under the packet limit, and the server answers with the codes
    /// <see cref="Messages.ErrorCode.LimitReached"/> and <see cref="Messages.ErrorCode.TooFarBehind"/>; a connection
    /// request is first answered with a cookie that the client sends back before any peer is made, an unreliable
    /// packet carries at most 1,017 bytes and a transform batch at most 30 states; a node of a cluster may answer
    /// a lobby request with a redirect to another node, which the client enters with a signed ticket hello, and
    /// refuses with the codes for a bad ticket, no capacity and an unreachable lobby.
    /// </summary>
    public const int Version = 4;

    /// <summary>What a hello without a revision field is taken for.</summary>
    public const int Unversioned = 1;
}
