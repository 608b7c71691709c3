using Cagebreak.Game.App;
using Cagebreak.Game.Rooms;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Rooms;

/// <summary>Clients of the game on the room browser screen, and what a test reads off it.</summary>
internal static class RoomBrowserFixture
{
    /// <summary>A sandbox that accepts the room browser's own error-level lines.</summary>
    public static Sandbox Start(int seed)
    {
        var sandbox = Sandbox.Start(seed);
        sandbox.AllowErrors(e => e.Message is "joiningteam" or "Room Creation success" or "Connected to server" or "No room to join randomly. Creating"
            || e.Message.StartsWith("Player ", StringComparison.Ordinal));
        return sandbox;
    }

    /// <summary>A connected client that opens the room browser and has the lobby's list.</summary>
    public static SandboxWorld Browser(this Sandbox sandbox, string name)
    {
        var w = sandbox.JoinGame(name);
        w.World.Scenes.LoadScene(SceneIndex.RoomBrowser);
        sandbox.RunUntil(() => w.World.FindObjectOfType<RoomsCanvases>() is not null && w.Net().InLobby, 120, $"{name} opening the room browser");
        sandbox.RunFrames(3);
        return w;
    }

    public static CreateRoomListingMenu RoomList(this SandboxWorld w) =>
        w.World.FindObjectOfType<CreateRoomListingMenu>(includeInactive: true) ?? throw new SandboxFailure($"{w.World.Name} has no room list.");

    public static PlayerListingsMenu Players(this SandboxWorld w) =>
        w.World.FindObjectOfType<PlayerListingsMenu>(includeInactive: true) ?? throw new SandboxFailure($"{w.World.Name} has no player list.");

    public static CurrentRoomCanvas CurrentRoom(this SandboxWorld w) =>
        w.World.FindObjectOfType<CurrentRoomCanvas>(includeInactive: true) ?? throw new SandboxFailure($"{w.World.Name} has no current-room panel.");

    public static RoomBrowserNotice Notice(this SandboxWorld w) =>
        w.World.FindObjectOfType<RoomBrowserNotice>(includeInactive: true) ?? throw new SandboxFailure($"{w.World.Name} has no notice.");

    /// <summary>The room names the rows show, in order.</summary>
    public static string[] RowNames(this SandboxWorld w) => [.. w.RoomList().Listings.Select(l => l._text!.Text)];

    /// <summary>The nicknames the player rows show, in order.</summary>
    public static string[] PlayerRows(this SandboxWorld w) => [.. w.Players().Listings.Select(l => l._text!.Text)];

    /// <summary>Live children of a row container (destroyed rows go at the end of their frame).</summary>
    public static int LiveChildren(this Cagebreak.Platform.Scenes.Transform? content) =>
        content?.Children.Count(c => !c.GameObject.IsDestroyed) ?? 0;

    public static int? Scene(this SandboxWorld w) => w.World.Scenes.ActiveScene?.BuildIndex;

    /// <summary>Types <paramref name="name"/> into the create box and presses Create.</summary>
    public static void CreateRoom(this SandboxWorld w, string name)
    {
        var input = w.World.FindObjectOfType<CreateRoomMenu>()!.GameObject.GetComponentInChildren<InputField>()!;
        w.In(() =>
        {
            input.Text = name;
            w.World.FindObjectOfType<CreateRoomMenu>()!.OnClick_createRoom();
        });
    }

    /// <summary>Clicks the row of room <paramref name="name"/>.</summary>
    public static void ClickRoom(this SandboxWorld w, string name) =>
        w.In(() => w.RoomList().Listings.Single(l => l._RoomInfo!.Name == name).Onclick_CreateBtn());

    /// <summary>A plain client (no screen) that opens room <paramref name="room"/> and stays in it.</summary>
    public static SandboxWorld Host(this Sandbox sandbox, string player, string room)
    {
        var w = sandbox.JoinGame(player);
        w.Net().CreateRoom(room, new RoomOptions { MaxPlayers = 4 });
        sandbox.RunUntil(() => w.Net().InRoom, 300, $"{player} opening {room}");
        return w;
    }
}
