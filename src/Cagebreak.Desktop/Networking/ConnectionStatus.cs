/*
 * Turns the network client's state into a short line of text and a mood that stands for its
 * colour. Describe picks the wording from the state, and only its fallback arm consults the
 * disconnect cause, through Reason. Neither method keeps state, so the result depends on the
 * arguments alone.
 */
using Cagebreak.Platform.Networking;

namespace Cagebreak.Desktop.Networking;

/// <summary>How far the connection got, in the three colours the HUD shows it in.</summary>
public enum ConnectionMood
{
    Waiting,
    Good,
    Bad,
}

/// <summary>The one line that tells the player where the game's connection to the room server stands.</summary>
static class ConnectionStatus
{
    /// <summary>
    /// Joining and Leaving count as connected, so the line does not change while the client passes
    /// through them. A state not listed lands in the last arm; with cause None that reads
    /// "Disconnected: not connected yet".
    /// </summary>
    public static (string Text, ConnectionMood Mood) Describe(NetworkClientState state, DisconnectCause cause, ServerAddress server) => state switch
    {
        NetworkClientState.Connecting or NetworkClientState.Authenticating => ($"Connecting to {server}…", ConnectionMood.Waiting),
        NetworkClientState.ConnectedAndReady or NetworkClientState.Joining or NetworkClientState.Joined or NetworkClientState.Leaving =>
            ($"Connected to {server}", ConnectionMood.Good),
        NetworkClientState.Disconnecting => ($"Disconnecting from {server}…", ConnectionMood.Waiting),
        _ => ($"Disconnected: {Reason(cause)}", ConnectionMood.Bad),
    };

    /// <summary>
    /// Each phrase continues "Disconnected: ", hence the lower case and no full stop. A cause
    /// without its own arm shows its enum name.
    /// </summary>
    public static string Reason(DisconnectCause cause) => cause switch
    {
        DisconnectCause.None => "not connected yet",
        DisconnectCause.DisconnectByClientLogic => "the game left the server",
        DisconnectCause.ConnectionFailed => "the server could not be reached",
        DisconnectCause.ConnectionRefused => "the server refused the connection",
        DisconnectCause.Timeout => "the server stopped answering",
        DisconnectCause.DisconnectByServer => "the server closed the connection",
        DisconnectCause.VersionMismatch => "the server runs another version of the game",
        DisconnectCause.ServerShutdown => "the server shut down",
        DisconnectCause.DisconnectByServerLogic => "the server closed the connection after a message it would not accept",
        DisconnectCause.InvalidData => "the server sent something this game cannot read",
        _ => cause.ToString(),
    };
}
