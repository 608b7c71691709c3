using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

// The folder and namespace are WorldObjects, not World: a namespace "Cagebreak.Game.World" would hide the
// engine's World type from every file of the game and its tests ("'World' is a namespace but is used like a type").
namespace Cagebreak.Game.WorldObjects;

/// <summary>
/// A coloured key lying on the map: a room object the master client spawns on a way point. It falls until it
/// touches untagged ground and then stays where it landed; picking it up asks the master client to remove it.
/// </summary>
public sealed class KeyType : Component
{
    /// <summary>Key colour, set by the template: 1 blue, 2 red, 3 green.</summary>
    public int _type;

    public int Type => _type;

    bool _claimed;

    /// <summary>
    /// True for the first pick-up on this client and false after it. A taken key stays in the world until its
    /// removal comes round, and every survivor touching it meanwhile, or touching it twice, must not take it again.
    /// </summary>
    public bool Claim()
    {
        if (_claimed)
            return false;
        _claimed = true;
        return true;
    }

    /// <summary>Asks the master client to remove the key from the match (a human survivor's pick-up).</summary>
    public void NetworkDestroy()
    {
        var view = GetComponent<NetworkView>();
        if (view is null)
        {
            World.Log.Error($"{Name} has no network identity; the key cannot be removed over the network");
            return;
        }
        view.Rpc(nameof(RPC_Destroy), RpcTarget.AllBuffered);
    }

    /// <summary>Only the master client may destroy a room object, so every other client ignores the call.</summary>
    public void RPC_Destroy()
    {
        var network = World.Network();
        if (!network.IsMasterClient)
            return;
        network.Destroy(GameObject);
    }

    protected override void OnTriggerEnter(Collider other) => Land(other);

    protected override void OnCollisionEnter(Collision collision) => Land(collision.Collider);

    // Characters, chests and other tagged things are fallen through; only bare ground holds the key.
    void Land(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Untagged))
            return;
        var body = GetComponent<Rigidbody>();
        if (body is not null)
            body.IsKinematic = true;
    }
}
