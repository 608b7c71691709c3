namespace Cagebreak.Protocol.Messages;

/// <summary>Why the server refused an operation or closed a connection.</summary>
public enum ErrorCode : short
{
    /// <summary>No error.</summary>
    None = 0,
    /// <summary>The client's application version is not the server's.</summary>
    VersionMismatch = 1,
    /// <summary>No room by that name.</summary>
    RoomNotFound = 2,
    /// <summary>The room has no free seat.</summary>
    RoomFull = 3,
    /// <summary>The room is closed to new players.</summary>
    RoomClosed = 4,
    /// <summary>A room by that name exists.</summary>
    NameTaken = 5,
    /// <summary>A random join found no open, visible room with a free seat.</summary>
    NoMatchFound = 6,
    /// <summary>The request needs the client to be in a room.</summary>
    NotInRoom = 7,
    /// <summary>The request needs the client to be out of any room.</summary>
    AlreadyInRoom = 8,
    /// <summary>Only the master client may do this.</summary>
    NotMaster = 9,
    /// <summary>The sender may not do this to that object or player.</summary>
    NotAllowed = 10,
    /// <summary>A compare-and-set found values other than the expected ones, or the master had moved.</summary>
    ExpectationFailed = 11,
    /// <summary>A field is out of range: a name too long, a capacity of 0, a property table too large.</summary>
    InvalidArgument = 12,
    /// <summary>The sender sends faster than its rate limit.</summary>
    RateLimited = 13,
    /// <summary>The sender sent a packet that does not decode.</summary>
    Malformed = 14,
    /// <summary>The server is stopping.</summary>
    ServerShutdown = 15,
    /// <summary>The client did not introduce itself in time.</summary>
    HelloTimeout = 16,
    /// <summary>The server failed while handling the request.</summary>
    InternalError = 17,
    /// <summary>No object with that view id.</summary>
    ViewNotFound = 18,
    /// <summary>The request would take the client or its room past a budget: rooms made, what a join replays, what a join carries.</summary>
    LimitReached = 19,
    /// <summary>The client left more unacknowledged data queued than the server keeps for anybody.</summary>
    TooFarBehind = 20,
    /// <summary>A join ticket was forged, expired, used already, or for another server or player.</summary>
    TicketRefused = 21,
    /// <summary>No server of the cluster has room for another room.</summary>
    NoCapacity = 22,
    /// <summary>The cluster's lobby did not answer in time.</summary>
    LobbyUnavailable = 23,
}
