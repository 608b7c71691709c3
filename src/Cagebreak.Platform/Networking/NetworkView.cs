using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Networking;

/// <summary>
/// The network identity of an object: its view id, its owner and who controls it. Objects spawned through
/// <see cref="NetworkClient.Instantiate"/> get theirs from the client; a scene builder gives a scene
/// object a fixed <see cref="ViewId"/> below the first player's block (1 to 999) before the object wakes.
/// </summary>
public sealed class NetworkView : Component
{
    NetworkClient? _client;
    bool _registered;

    /// <summary>The object's id in the room; 0 while it has none. Scene builders set it for scene objects.</summary>
    public int ViewId { get; set; }

    /// <summary>The owning player's number; 0 for room and scene objects, which the master client controls.</summary>
    public int OwnerActorNr { get; internal set; }

    /// <summary>The number of the player whose client spawned the object; 0 for scene objects.</summary>
    public int CreatorActorNr { get; internal set; }

    /// <summary>A room object: spawned by a master client, owned by the room, outlives its creator.</summary>
    public bool IsRoomObject { get; internal set; }

    /// <summary>A scene object: part of the scene on every client, with a fixed view id.</summary>
    public bool IsSceneObject => ViewId > 0 && ViewId < Client.ViewIdsPerPlayer;

    /// <summary>The spawn's template name; null for scene objects.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>The interest group the object was spawned in.</summary>
    public byte Group { get; internal set; }

    /// <summary>The data passed to the spawn; null when none.</summary>
    public object?[]? InstantiationData { get; internal set; }

    /// <summary>The owner, or null for room and scene objects.</summary>
    public NetworkPlayer? Owner => OwnerActorNr == 0 ? null : Client.CurrentRoom?.GetPlayer(OwnerActorNr);

    /// <summary>The player whose client drives the object: its owner, or the master client for room and scene objects.</summary>
    public NetworkPlayer? Controller => Client.CurrentRoom?.GetPlayer(ControllerActorNr);

    /// <summary>The controller's player number.</summary>
    public int ControllerActorNr => OwnerActorNr != 0 ? OwnerActorNr : Client.CurrentRoom?.MasterClientId ?? 0;

    /// <summary>
    /// Whether this client drives the object: it owns it, or it is the master client and the object belongs
    /// to the room or the scene. Outside a room every object is this client's own.
    /// </summary>
    public bool IsMine => !Client.InRoom || ControllerActorNr == Client.LocalPlayer.Number;

    /// <summary>Whether the object is registered with the client (it has a view id and a client knows it).</summary>
    public bool IsRegistered => _registered;

    internal NetworkClient Client => _client ??= World.Network();

    /// <summary>Runs the remote call <paramref name="methodName"/> on this object's copies: see <see cref="NetworkClient.Rpc(NetworkView, string, RpcTarget, object?[])"/>.</summary>
    public void Rpc(string methodName, RpcTarget target, params object?[] args) => Client.Rpc(this, methodName, target, args);

    /// <summary>Runs the remote call <paramref name="methodName"/> on <paramref name="player"/>'s copy only.</summary>
    public void Rpc(string methodName, NetworkPlayer player, params object?[] args) => Client.Rpc(this, methodName, player, args);

    /// <summary>Hands the object to <paramref name="player"/> (or back to the room with null); only its controller may.</summary>
    public bool TransferOwnership(NetworkPlayer? player) => Client.TransferOwnership(this, player);

    protected internal override void Awake()
    {
        // Spawned objects are registered by the client before they wake; a scene object registers itself.
        if (!_registered && ViewId > 0)
            Client.RegisterSceneView(this);
    }

    protected internal override void OnDestroy()
    {
        if (_registered)
            Client.Unregister(this);
    }

    internal void MarkRegistered(bool registered) => _registered = registered;
}
