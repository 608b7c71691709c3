using Cagebreak.Game.App;
using Cagebreak.Platform.Networking;

namespace Cagebreak.Game.Rooms;

/// <summary>
/// The room browser's connection: scene synchronisation on, the nickname and version of the game's settings asset,
/// a fixed region, and the lobby once the client is ready for matchmaking.
/// </summary>
public sealed class TestConnect : NetworkBehaviour, IConnectionCallbacks
{
    public const string Region = "in";

    protected override void Start()
    {
        World.Log.Info("connecting to server");
        Network.AutomaticallySyncScene = true;
        // Without the settings asset there is nothing to connect as but what the client already has.
        if (MasterManager.GameSettings is { } settings)
        {
            Network.NickName = settings.NickName;
            Network.GameVersion = settings.GameVersion;
        }
        Network.Settings.FixedRegion = Region;
        if (Network.State == NetworkClientState.Disconnected)
            Network.ConnectUsingSettings();
        else if (Network.State == NetworkClientState.ConnectedAndReady)
            // The screen opens on a connection made elsewhere: ask for the lobby again, which sends the whole
            // room list, since the list that came with the first lobby join went to another screen.
            Network.JoinLobby();
    }

    void IConnectionCallbacks.OnConnectedAndReady()
    {
        World.Log.Info("connected" + Network.CloudRegion);
        World.Log.Info(Network.NickName);
        if (!Network.InLobby)
            Network.JoinLobby();
    }

    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause) => World.Log.Info(cause.ToString());
}
