using Cagebreak.Game.App;
using Cagebreak.Platform.Networking;

namespace Cagebreak.Game.Rooms;

/// <summary>
/// Connect and play: joins any open room or, when there is none, creates one for four; the master client
/// then starts the room's match for everybody.
/// </summary>
public sealed class NetworkManager : NetworkBehaviour, IConnectionCallbacks, IMatchmakingCallbacks
{
    public const byte RoomCapacity = 4;

    protected override void Awake() => Network.AutomaticallySyncScene = true;

    protected override void Start()
    {
        if (Network.State == NetworkClientState.Disconnected)
            Network.ConnectUsingSettings();
    }

    void IConnectionCallbacks.OnConnectedAndReady() => World.Log.Error("Connected to server");

    public void Play() => Network.JoinRandomRoom();

    void IMatchmakingCallbacks.OnJoinRandomFailed(MatchmakingError code, string message)
    {
        World.Log.Error("No room to join randomly. Creating");
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = RoomCapacity });
    }

    void IMatchmakingCallbacks.OnJoinedRoom()
    {
        // The others follow through scene synchronisation.
        if (Network.IsMasterClient)
            Network.LoadLevel(SceneIndex.RoomsMatch);
    }
}
