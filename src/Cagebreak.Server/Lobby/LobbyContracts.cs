using Cagebreak.Protocol.Messages;

namespace Cagebreak.Server.Lobby;

/// <summary>One room as its node reports it each second.</summary>
/// <param name="Name">The room's name, unique in the cluster.</param>
/// <param name="MaxPlayers">Human capacity.</param>
/// <param name="PlayerCount">Seats taken, kept ones included.</param>
/// <param name="Flags">Open and visible flags.</param>
/// <param name="MatchKey">The room's listed properties in a canonical form: quick matches that filter on properties meet only rooms of the same key.</param>
/// <param name="ListedProperties">The listed properties as the wire encodes a table, for the room browser.</param>
public sealed record ReportedRoom(string Name, byte MaxPlayers, byte PlayerCount, RoomFlags Flags, string MatchKey, byte[] ListedProperties);

/// <summary>
/// A node's whole state as the lobby needs it, sent every second. The lobby keeps nothing else, so a lobby
/// that restarts is whole again after one report of every node.
/// </summary>
/// <param name="Node">The node's name in the cluster.</param>
/// <param name="Address">Where clients reach the node (host:port), what a redirect names.</param>
/// <param name="Incarnation">Grows with every start of the node: a report of an older run changes nothing.</param>
/// <param name="Sequence">Grows with every report of one run: a retried report overtaken by a newer one changes nothing.</param>
/// <param name="FreeRooms">How many more rooms the node takes.</param>
/// <param name="Rooms">Every room on the node, open or not.</param>
/// <param name="UsedTickets">Tickets redeemed on the node within their lifetime, so the seats they promised are now counted as players.</param>
public sealed record NodeReport(string Node, string Address, long Incarnation, long Sequence, int FreeRooms, ReportedRoom[] Rooms, string[] UsedTickets);

/// <summary>A quick match that found nothing on the asking node.</summary>
/// <param name="FromNode">The front door asking; its own rooms are not offered (it has looked at them already, and knows them better).</param>
/// <param name="MaxPlayers">The capacity asked for; 0 takes any.</param>
/// <param name="MatchKey">The match properties asked for; null takes any.</param>
public sealed record QuickMatchRequest(string FromNode, byte MaxPlayers, string? MatchKey);

/// <summary>A join by name of a room the asking node does not hold.</summary>
public sealed record JoinNamedRequest(string FromNode, string Room);

/// <summary>A room to be created somewhere in the cluster.</summary>
/// <param name="FromNode">The front door asking.</param>
/// <param name="Room">The name asked for; empty lets the lobby choose one no node holds.</param>
/// <param name="MaxPlayers">The room's capacity, so quick matches can be sent to it before its node reports it.</param>
/// <param name="Flags">The room's flags, likewise.</param>
/// <param name="MatchKey">The room's match properties, likewise.</param>
/// <param name="Settings">The room's settings as a create request on the wire; whichever node creates the room learns them from the ticket.</param>
/// <param name="FitsLocally">The front door has room for it: the lobby only reserves the name there.</param>
public sealed record CreateRequest(string FromNode, string Room, byte MaxPlayers, RoomFlags Flags, string MatchKey, byte[] Settings, bool FitsLocally);

/// <summary>What the lobby decided.</summary>
public enum LobbyVerdict : byte
{
    /// <summary>Nothing fits anywhere else: the front door answers as a lone server would.</summary>
    NotFound,
    /// <summary>The room is on another node: send the client there with a ticket.</summary>
    Redirect,
    /// <summary>The front door creates the room itself; the name is reserved for it.</summary>
    Local,
    /// <summary>Another node holds (or is about to create) a room of that name.</summary>
    NameTaken,
    /// <summary>No node has room for another room.</summary>
    NoCapacity,
    /// <summary>The lobby has not yet heard every node since it started; ask again shortly.</summary>
    Retry,
}

/// <summary>The lobby's answer; for a redirect, what the front door puts in the ticket it signs.</summary>
/// <param name="Verdict">The decision.</param>
/// <param name="Node">The node that holds or creates the room.</param>
/// <param name="Address">Where clients reach that node.</param>
/// <param name="Room">The room's name.</param>
/// <param name="Create">Whether the room still has to be created by the first ticket that arrives.</param>
/// <param name="Settings">The room's settings when it has to be created.</param>
/// <param name="TicketId">The seat promise the lobby counts until the node reports it used or it expires.</param>
/// <param name="ExpiresAtMs">When the promise ends, in Unix milliseconds.</param>
/// <param name="Incarnation">The run of the node the lobby last heard: the ticket names it, and a node restarted since refuses it.</param>
public sealed record LobbyAnswer(LobbyVerdict Verdict, string Node = "", string Address = "", string Room = "", bool Create = false,
    byte[]? Settings = null, string TicketId = "", long ExpiresAtMs = 0, long Incarnation = 0)
{
    internal static readonly LobbyAnswer NotFound = new(LobbyVerdict.NotFound);
    internal static readonly LobbyAnswer Retry = new(LobbyVerdict.Retry);
}

/// <summary>A room of another node as the room browser lists it.</summary>
public sealed record ListedRoom(string Node, string Name, byte MaxPlayers, byte PlayerCount, RoomFlags Flags, byte[] ListedProperties);

/// <summary>
/// The one logical lobby of every room node: quick match, create and join by name across nodes, the room
/// browser's list of other nodes' rooms, and the heartbeats it is rebuilt from. Calls may take a network
/// round trip; a room server never waits for them but takes the answers in its next update.
/// </summary>
public interface ILobbyDirectory
{
    /// <summary>A room on another node with a free seat for the asked capacity and properties.</summary>
    Task<LobbyAnswer> QuickMatchAsync(QuickMatchRequest request);

    /// <summary>The node that holds a room of that name.</summary>
    Task<LobbyAnswer> JoinNamedAsync(JoinNamedRequest request);

    /// <summary>Where a new room goes, under which name.</summary>
    Task<LobbyAnswer> CreateAsync(CreateRequest request);

    /// <summary>The listed rooms of every other node; null while the lobby has not heard the nodes.</summary>
    Task<ListedRoom[]?> ListAsync(string fromNode);

    /// <summary>A node's report; false when it was stale (an older run, or overtaken) and changed nothing.</summary>
    Task<bool> HeartbeatAsync(NodeReport report);
}
