/*
 * Gives networking tests a common world setup and components that write down what they hear.
 * Configure registers the avatar template and three scenes in a world and loads scene 0;
 * JoinConfigured runs it for each client that joins a sandbox. Room builds on that to bring
 * several clients into one room, and SpawnAvatar and Copy then work with the same networked object
 * in different worlds. Tests act through Net and read the results from the NetRecorder and
 * RpcProbe found in each world.
 */
using System.Numerics;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Networking;

/// <summary>Records the remote calls it runs, in order, with what the sender stamp said.</summary>
public sealed class RpcProbe : Component
{
    public List<string> Calls { get; } = [];

    public void RPC_Hit(int amount) => Calls.Add($"Hit {amount}");

    public void RPC_Speed(float speed) => Calls.Add($"Speed {speed}");

    public void RPC_Mark(string label, NetworkMessageInfo info) => Calls.Add($"Mark {label} from {info.SenderNumber}");

    public void RPC_Requestor(NetworkPlayer requestor) => Calls.Add($"Requestor {requestor.Number}");

    /// <summary>
    /// Throws before anything is recorded, so a test can see how a failing handler affects the
    /// calls around it.
    /// </summary>
    public void RPC_Throw() => throw new InvalidOperationException("handler fault");

    /// <summary>
    /// Lacks the RPC_ prefix the other methods share; its entry in Calls shows whether a remote
    /// call by this name got through.
    /// </summary>
    public void NotAHandler() => Calls.Add("NotAHandler");
}

/// <summary>Records every network notification it hears while enabled.</summary>
public sealed class NetRecorder : NetworkBehaviour, IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, ILobbyCallbacks, IOnEventCallback
{
    /// <summary>
    /// One text line per notification in order of arrival, so a test can compare the whole
    /// sequence; room lists and events are kept as objects in their own lists and leave no line
    /// here.
    /// </summary>
    public List<string> Lines { get; } = [];
    public List<NetworkEvent> Events { get; } = [];
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = [];

    public void OnConnectedAndReady() => Lines.Add("ready");
    public void OnDisconnected(DisconnectCause cause) => Lines.Add($"disconnected {cause}");
    public void OnCreatedRoom() => Lines.Add("created");
    public void OnJoinedRoom() => Lines.Add("joined");
    public void OnLeftRoom() => Lines.Add("left");
    /// <summary>
    /// Only the code goes into the line, as in "random failed NoMatchFound"; the message is
    /// dropped, so tests do not depend on its wording.
    /// </summary>
    public void OnJoinRandomFailed(MatchmakingError code, string message) => Lines.Add($"random failed {code}");
    public void OnJoinRoomFailed(MatchmakingError code, string message) => Lines.Add($"join failed {code}");
    public void OnCreateRoomFailed(MatchmakingError code, string message) => Lines.Add($"create failed {code}");
    public void OnPlayerEnteredRoom(NetworkPlayer newPlayer) => Lines.Add($"entered {newPlayer.Number}");
    public void OnPlayerLeftRoom(NetworkPlayer otherPlayer) => Lines.Add($"left {otherPlayer.Number}");
    public void OnMasterClientSwitched(NetworkPlayer newMasterClient) => Lines.Add($"master {newMasterClient.Number}");
    /// <summary>
    /// Keys are sorted because a dictionary promises no order: changes to b and a give "room props
    /// a,b". Values are not recorded.
    /// </summary>
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Lines.Add("room props " + string.Join(",", changed.Keys.Order()));
    public void OnPlayerPropertiesUpdate(NetworkPlayer target, IReadOnlyDictionary<string, object?> changed) => Lines.Add($"player props {target.Number} " + string.Join(",", changed.Keys.Order()));
    public void OnJoinedLobby() => Lines.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => RoomLists.Add(rooms);
    public void OnEvent(NetworkEvent networkEvent) => Events.Add(networkEvent);
}

/// <summary>Templates and scenes every networked test world shares, and helpers to bring clients into one room.</summary>
public static class NetFixture
{
    public const string Avatar = "Avatar";
    /// <summary>
    /// Fixed, so that the chest each world builds for itself carries the same id everywhere and
    /// counts as one networked object.
    /// </summary>
    public const int ChestViewId = 7;

    public static void Configure(World world)
    {
        world.Templates.Register(Avatar, w =>
        {
            var root = new GameObject(w, Avatar);
            root.AddComponent<NetworkView>();
            root.AddComponent<RpcProbe>();
            root.AddComponent<NetworkTransform>();
            return root;
        });
        world.Scenes.Register(0, "start", w =>
        {
            var recorder = new GameObject(w, "recorder");
            recorder.AddComponent<NetRecorder>();
        });
        // Scenes 1 and 2 have the same contents, which lets a test change from one match scene to
        // another and still find a recorder and a chest.
        for (var index = 1; index <= 2; index++)
        {
            world.Scenes.Register(index, $"match {index}", w =>
            {
                // This recorder starts with empty lists; what the one in scene 0 heard is not
                // carried over.
                var recorder = new GameObject(w, "recorder");
                recorder.AddComponent<NetRecorder>();
                var chest = new GameObject(w, "chest");
                var view = chest.AddComponent<NetworkView>();
                view.ViewId = ChestViewId;
                chest.AddComponent<RpcProbe>();
            });
        }
        // Has to come after the registrations above, since it builds scene 0 from them and so
        // creates the first recorder.
        world.Scenes.LoadSceneNow(0);
    }

    public static NetRecorder Recorder(this SandboxWorld w) => w.World.FindObjectOfType<NetRecorder>()!;

    public static NetworkClient Net(this SandboxWorld w) => w.World.Network();

    /// <summary>
    /// Only scenes 1 and 2 create a chest, so one of them must be loaded first; in scene 0 the
    /// lookup fails.
    /// </summary>
    public static RpcProbe Chest(this SandboxWorld w) => w.World.Find("chest")!.GetComponent<RpcProbe>()!;

    /// <summary>
    /// The extra step runs after Configure, when scene 0 is already loaded, so it can add to the
    /// shared setup or alter it.
    /// </summary>
    public static SandboxWorld JoinConfigured(this Sandbox sandbox, string name, Action<World>? extra = null) =>
        sandbox.Join(name, configure: w =>
        {
            Configure(w);
            extra?.Invoke(w);
        });

    /// <summary>The first client creates a room named "r" for four; the others join it by name.</summary>
    public static SandboxWorld[] Room(this Sandbox sandbox, params string[] names)
    {
        // ToArray makes every client join here, exactly once; left lazy, the query would join new
        // clients each time it was enumerated. At least one name is needed, because worlds[0]
        // creates the room.
        var worlds = names.Select(n => sandbox.JoinConfigured(n)).ToArray();
        worlds[0].Net().CreateRoom("r", new RoomOptions { MaxPlayers = 4 });
        // The others join by name, so the room must exist before they ask.
        sandbox.RunUntil(() => worlds[0].Net().InRoom, 300, "room creation");
        foreach (var w in worlds.Skip(1))
        {
            w.Net().JoinRoom("r");
            // Waiting for each client before the next one asks makes them enter in the order of
            // the names.
            sandbox.RunUntil(() => w.Net().InRoom, 300, $"{w.World.Name} joining");
        }
        // Being in the room does not mean the earlier clients have heard of the newcomer, so this
        // waits until every world counts all the players.
        sandbox.RunUntil(() => worlds.All(w => w.Net().CurrentRoom!.PlayerCount == worlds.Length), 300, "everybody seeing everybody");
        return worlds;
    }

    /// <summary>Spawns an avatar on <paramref name="owner"/> and waits until every other world has its copy.</summary>
    public static NetworkView SpawnAvatar(this Sandbox sandbox, SandboxWorld owner, Vector3 at, SandboxWorld[] all, bool roomObject = false)
    {
        var net = owner.Net();
        var go = roomObject ? net.InstantiateRoomObject(Avatar, at, Quaternion.Identity) : net.Instantiate(Avatar, at, Quaternion.Identity);
        var view = go!.GetComponent<NetworkView>()!;
        // Pass every world that will be examined in all: Copy has nothing to return in a world the
        // avatar has not reached.
        sandbox.RunUntil(() => all.All(w => w.Net().GetView(view.ViewId) is not null), 300, "the avatar reaching everybody");
        return view;
    }

    /// <summary>
    /// Looks the object up by the id both worlds share and returns this world's own instance, not
    /// the view passed in.
    /// </summary>
    public static NetworkView Copy(this SandboxWorld w, NetworkView view) => w.Net().GetView(view.ViewId)!;
}
