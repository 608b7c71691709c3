using Cagebreak.Game.App;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Rooms;

/// <summary>
/// Says on screen why a room could not be created or joined, or that the connection went, with a way on:
/// OK back to the list, Retry to connect again, Back to the start screen.
/// </summary>
public sealed class RoomBrowserNotice : NetworkBehaviour, IMatchmakingCallbacks, IConnectionCallbacks
{
    public const string CreateFailedText = "The room could not be created: ";
    public const string JoinFailedText = "That room could not be joined: ";
    public const string DisconnectedText = "The connection to the game server was lost.";

    public GameObject? Panel;
    public Label? Text;
    public GameObject? OkButton;
    public GameObject? RetryButton;

    /// <summary>The message on screen, or null.</summary>
    public string? Shown => Panel is { ActiveSelf: true } ? Text?.Text : null;

    void IMatchmakingCallbacks.OnCreateRoomFailed(MatchmakingError code, string message) => Show(CreateFailedText + message, connectionLost: false);

    void IMatchmakingCallbacks.OnJoinRoomFailed(MatchmakingError code, string message) => Show(JoinFailedText + message, connectionLost: false);

    void IMatchmakingCallbacks.OnJoinedRoom() => Dismiss();

    void IConnectionCallbacks.OnConnectedAndReady()
    {
        if (RetryButton is { ActiveSelf: true })
            Dismiss();
    }

    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (cause != DisconnectCause.DisconnectByClientLogic)
            Show(DisconnectedText, connectionLost: true);
    }

    /// <summary>OK: back to the room list.</summary>
    public void Dismiss() => Panel?.SetActive(false);

    /// <summary>Retry: connect again; the lobby follows once the client is ready.</summary>
    public void Retry()
    {
        Text?.Text = "Connecting…";
        RetryButton?.SetActive(false);
        if (Network.State == NetworkClientState.Disconnected)
            Network.ConnectUsingSettings();
    }

    /// <summary>Back: the start screen.</summary>
    public void Back() => World.Scenes.LoadScene(SceneIndex.Start);

    void Show(string message, bool connectionLost)
    {
        Text?.Text = message;
        OkButton?.SetActive(!connectionLost);
        RetryButton?.SetActive(connectionLost);
        Panel?.SetActive(true);
    }
}
