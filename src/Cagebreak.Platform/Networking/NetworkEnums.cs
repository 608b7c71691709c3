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
