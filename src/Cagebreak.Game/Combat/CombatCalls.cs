using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Combat;

/// <summary>How the combat components send their remote calls and check who sent them.</summary>
static class CombatCalls
{
    /// <summary>Sends <paramref name="method"/> to every client, this one included at once.</summary>
    public static void SendToAll(NetworkBehaviour sender, string method)
    {
        if (sender.View is not { } view)
        {
            sender.World.Log.Error($"{sender.Name} has no network identity; {method} not sent");
            return;
        }
        view.Rpc(method, RpcTarget.All);
    }

    /// <summary>
    /// Only the client that drives the object may announce its swing, throw or stun; a call from any other
    /// client would let one player freeze or animate somebody else's character.
    /// </summary>
    public static bool FromController(Component receiver, NetworkMessageInfo info, string method)
    {
        if (info.SenderNumber == info.View.ControllerActorNr)
            return true;
        receiver.World.Log.Warning($"{receiver.Name}: {method} from player {info.SenderNumber}, who does not drive it; ignored");
        return false;
    }
}
