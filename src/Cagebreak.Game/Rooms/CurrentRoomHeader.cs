/*
 * Polls the network state each frame in LateUpdate and copies it to whichever of the title, hint
 * and start button are set, so a change of master client or player count needs no callback here.
 */
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Rooms;

/// <summary>The current-room panel's title and start area: only the master client sees the start button.</summary>
public sealed class CurrentRoomHeader : Component
{
    public const string HostHint = "Start when everybody is in.";
    public const string GuestHint = "Waiting for the host to start the match.";

    public Label? Title;
    public Label? Hint;
    public GameObject? StartButton;

    protected override void LateUpdate()
    {
        var net = World.Network();
        // Empty outside a room; two of four players in room "Den" give "Den  (2/4)".
        var title = net.CurrentRoom is { } room ? $"{room.Name}  ({room.PlayerCount}/{room.MaxPlayers})" : "";
        if (Title is not null && Title.Text != title)
            Title.Text = title;
        var master = net.IsMasterClient;
        // Compared first, so SetActive runs only when the button's state differs from the role.
        if (StartButton is not null && StartButton.ActiveSelf != master)
            StartButton.SetActive(master);
        var hint = master ? HostHint : GuestHint;
        if (Hint is not null && Hint.Text != hint)
            Hint.Text = hint;
    }
}
