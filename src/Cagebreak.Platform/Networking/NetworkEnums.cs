namespace Cagebreak.Platform.Networking;

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every client of the room; the sender runs it at once, before it leaves.</summary>
    All,
    /// <summary>Every client but the sender.</summary>
    Others,
    /// <summary>The master client only (at once, when the sender is the master).</summary>
    MasterClient,
    /// <summary>Like <see cref="All"/>, and kept by the server for players who join later, until the object is destroyed.</summary>
    AllBuffered,
    /// <summary>Like <see cref="Others"/>, and kept for later joiners.</summary>
    OthersBuffered,
}

/// <summary>Who receives a raised event.</summary>
public enum ReceiverGroup
{
    /// <summary>Every client of the room, the sender included (its copy comes back from the server).</summary>
    All,
    /// <summary>Every client but the sender.</summary>
    Others,
    /// <summary>The master client only.</summary>
    MasterClient,
}

/// <summary>Why the client is no longer connected.</summary>
public enum DisconnectCause
{
    /// <summary>Still connected, or never was.</summary>
    None,
    /// <summary>This client asked to disconnect.</summary>
    DisconnectByClientLogic,
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,
    /// <summary>The server refused the connection (wrong key, full).</summary>
    ConnectionRefused,
    /// <summary>Nothing was heard from the server for too long.</summary>
    Timeout,
    /// <summary>The server closed the connection without saying why.</summary>
    DisconnectByServer,
    /// <summary>The server runs another version of the game.</summary>
    VersionMismatch,
    /// <summary>The server is shutting down.</summary>
    ServerShutdown,
    /// <summary>The server closed the connection because of what this client sent (too much, malformed).</summary>
    DisconnectByServerLogic,
    /// <summary>A packet from the server could not be read; the client closed the connection.</summary>
    InvalidData,
}

/// <summary>Where the client stands on its way to, in and out of rooms.</summary>
public enum NetworkClientState
{
    /// <summary>Not connected.</summary>
    Disconnected,
    /// <summary>Waiting for the transport to connect.</summary>
    Connecting,
    /// <summary>Connected; waiting for the server's welcome.</summary>
    Authenticating,
    /// <summary>Welcomed and out of any room: ready for matchmaking.</summary>
    ConnectedAndReady,
    /// <summary>A create or join request is under way.</summary>
    Joining,
    /// <summary>In a room.</summary>
    Joined,
    /// <summary>Leaving the room.</summary>
    Leaving,
    /// <summary>Closing the connection.</summary>
    Disconnecting,
}

/// <summary>
/// Why the server refused to create or join a room, as the matchmaking callbacks report it. The game reads
/// these and never the wire's own codes, so a change of the protocol stays inside the client library.
/// </summary>
public enum MatchmakingError
{
    /// <summary>No error.</summary>
    None,
    /// <summary>The client's application version is not the server's.</summary>
    VersionMismatch,
    /// <summary>No room by that name.</summary>
    RoomNotFound,
    /// <summary>The room has no free seat.</summary>
    RoomFull,
    /// <summary>The room is closed to new players.</summary>
    RoomClosed,
    /// <summary>A room by that name exists.</summary>
    NameTaken,
    /// <summary>A random join found no open, visible room with a free seat.</summary>
    NoMatchFound,
    /// <summary>The client is already in a room.</summary>
    AlreadyInRoom,
    /// <summary>A field is out of range: a name too long, a capacity of 0, a property table too large.</summary>
    InvalidArgument,
    /// <summary>The client sends faster than the server allows.</summary>
    RateLimited,
    /// <summary>The server is stopping.</summary>
    ServerShutdown,
    /// <summary>Any other refusal; the message says what it was.</summary>
    Other,
}
