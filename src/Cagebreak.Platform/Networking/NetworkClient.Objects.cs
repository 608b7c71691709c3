/*
 * Keeps the table of networked objects by view id and carries their spawns, destructions, owner
 * changes and remote calls between this client and the server. Local requests are checked, applied
 * here where they concern this client, and sent; the On… handlers apply what the server reports
 * through the same Create, DestroyLocally and Invoke. Ids below ViewIdsPerPlayer belong to scene
 * objects, and each player allocates from a block of that size starting at its number times the
 * size. An owner number of 0 means the master client is in control.
 */
using System.Numerics;
using System.Reflection;
using Cagebreak.Platform.Scenes;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using ProtocolTarget = Cagebreak.Protocol.Messages.RpcTarget;

namespace Cagebreak.Platform.Networking;

/// <summary>Networked objects: spawn, destroy, ownership and remote calls.</summary>
public sealed partial class NetworkClient
{
    readonly Dictionary<int, NetworkView> _views = [];
    /// <summary>
    /// Scene view ids reported destroyed while no such view was registered here; RegisterSceneView
    /// uses up the entry when the object appears.
    /// </summary>
    readonly HashSet<int> _destroyedSceneViews = [];
    /// <summary>
    /// Cursor into this player's id block, running from 1 to ViewIdsPerPlayer - 1 and then round
    /// again.
    /// </summary>
    int _nextViewIndex = 1;

    /// <summary>The view registered under <paramref name="viewId"/>, or null.</summary>
    public NetworkView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Every registered view.</summary>
    public IReadOnlyCollection<NetworkView> Views => _views.Values;

    /// <summary>
    /// Spawns template <paramref name="templateName"/> on every client of the room, owned by this client.
    /// The local copy exists when this returns; the others and every later joiner get theirs from the server.
    /// Returns null (with a warning) outside a room.
    /// </summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Spawn(templateName, position, rotation, group, data, roomObject: false);

    /// <summary>Spawns a room object: owned by the room, controlled by the master client, outliving its creator. Master client only.</summary>
    public GameObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!IsMasterClient)
        {
            World.Log.Warning($"Only the master client spawns room objects ({templateName} not spawned).");
            return null;
        }
        return Spawn(templateName, position, rotation, group, data, roomObject: true);
    }

    /// <summary>
    /// Destroys a networked object on every client: the owner its own, the master client room and scene
    /// objects. Calls buffered on it are forgotten by the server. Outside a room the object just goes.
    /// </summary>
    public void Destroy(GameObject target)
    {
        var view = target.GetComponent<NetworkView>();
        if (view is null)
        {
            World.Log.Warning($"{target.Name} has no network identity; destroy it locally instead.");
            return;
        }
        Destroy(view);
    }

    /// <inheritdoc cref="Destroy(GameObject)"/>
    public void Destroy(NetworkView view)
    {
        if (view.IsDestroyed)
            return;
        // Without a room or a registration there is no shared object to speak of, so nothing is
        // sent and no ownership is checked.
        if (CurrentRoom is null || !view.IsRegistered)
        {
            World.Destroy(view.GameObject);
            return;
        }
        // An object with an owner number may be destroyed by that player alone, not even by the
        // master client; with owner 0 the right falls to the master client.
        var allowed = view.OwnerActorNr != 0 ? view.OwnerActorNr == LocalPlayer.Number : IsMasterClient;
        if (!allowed)
        {
            World.Log.Warning($"{view.GameObject.Name} (view {view.ViewId}) is not this client's to destroy.");
            return;
        }
        // The local copy goes at once, without waiting for the server to confirm.
        Send(new Destroy(view.ViewId));
        DestroyLocally(view);
    }

    /// <summary>
    /// Only asks: OwnerActorNr stays as it is until OnOwnershipChanged brings the server's answer,
    /// so IsMine should not be expected to change when this returns. A null player is sent as 0,
    /// the number for no owning player.
    /// </summary>
    internal bool TransferOwnership(NetworkView view, NetworkPlayer? player)
    {
        if (CurrentRoom is null || !view.IsRegistered || !view.IsMine)
            return false;
        return Send(new TransferOwnership(view.ViewId, player?.Number ?? 0));
    }

    /// <summary>
    /// The checks run before an id is taken, so a refused spawn leaves the cursor alone. Each
    /// refusal is logged and returns null.
    /// </summary>
    GameObject? Spawn(string templateName, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        if (CurrentRoom is null)
        {
            World.Log.Warning($"{templateName} not spawned: not in a room.");
            return null;
        }
        if (!World.Templates.Contains(templateName))
        {
            World.Log.Fault($"No template is registered under the name '{templateName}'; nothing spawned");
            return null;
        }
        if (data is not null && !ValueCodec.IsSupported(ToWire(data)))
        {
            World.Log.Fault($"The spawn data of {templateName} holds a value the wire cannot carry; nothing spawned");
            return null;
        }
        var viewId = AllocateViewId();
        if (viewId == 0)
        {
            World.Log.Fault($"No free view id left for player {LocalPlayer.Number}; {templateName} not spawned");
            return null;
        }
        var number = LocalPlayer.Number;
        // Creating comes before sending, so a template that fails to build here is not announced
        // to the others. A room object keeps this player as creator but gets owner 0.
        var created = Create(viewId, templateName, position, rotation, group, data, creator: number, owner: roomObject ? 0 : number, roomObject);
        if (created is not null)
            Send(new Spawn(viewId, templateName, position, rotation, group, roomObject, (object?[]?)ToWire(data)));
        return created;
    }

    /// <summary>
    /// Finds an id but does not reserve it; Register does that once the object is built. Returns 0
    /// when the whole block is in use, which Spawn treats as failure.
    /// </summary>
    int AllocateViewId()
    {
        var block = ViewIdsPerPlayer;
        for (var tries = 1; tries < block; tries++)
        {
            var index = _nextViewIndex;
            // Wraps without ever yielding 0. If the block size were 1000, 998 would lead to 999
            // and 999 back to 1, and player 3 would get ids 3001 to 3999.
            _nextViewIndex = (_nextViewIndex % (block - 1)) + 1;
            var id = (LocalPlayer.Number * block) + index;
            if (!_views.ContainsKey(id))
                return id;
        }
        return 0;
    }

    /// <summary>
    /// Builds the object for both local spawns and those reported by the server. An exception is
    /// logged and becomes null, so one broken template does not interrupt the caller.
    /// </summary>
    GameObject? Create(int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[]? data, int creator, int owner, bool roomObject)
    {
        try
        {
            return World.Construct(() =>
            {
                var root = World.Instantiate(templateName, position, rotation);
                // Templates without a network identity are given one, so the object can be
                // registered either way.
                var view = root.GetComponent<NetworkView>() ?? root.AddComponent<NetworkView>();
                view.ViewId = viewId;
                view.CreatorActorNr = creator;
                view.OwnerActorNr = owner;
                view.IsRoomObject = roomObject;
                view.TemplateName = templateName;
                view.Group = group;
                view.InstantiationData = data;
                // Must follow the assignments above, because Register files the view under its
                // ViewId.
                Register(view);
                return root;
            });
        }
        catch (Exception e)
        {
            World.Log.Fault($"Spawning {templateName} (view {viewId}) failed", e);
            return null;
        }
    }

    /// <summary>
    /// The first live holder of an id keeps it. A later view with the same id stays unregistered,
    /// so its calls are refused by CheckOutgoing and Destroy removes it only locally. An entry
    /// whose view is already destroyed is simply replaced.
    /// </summary>
    void Register(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var existing) && existing != view && !existing.IsDestroyed)
        {
            World.Log.Fault($"View id {view.ViewId} is taken by {existing.GameObject.Name}; {view.GameObject.Name} stays unregistered");
            return;
        }
        _views[view.ViewId] = view;
        view.MarkRegistered(true);
    }

    internal void RegisterSceneView(NetworkView view)
    {
        // Scene ids stay below the first player block; with a block size of 1000 they run from 1
        // to 999, while player 1 starts at 1001.
        if (view.ViewId <= 0 || view.ViewId >= ViewIdsPerPlayer)
        {
            World.Log.Fault($"{view.GameObject.Name}: a scene object's view id must lie between 1 and {ViewIdsPerPlayer - 1}, not {view.ViewId}");
            return;
        }
        Register(view);
        // The room may already have destroyed this scene object before this client built its scene.
        if (_destroyedSceneViews.Remove(view.ViewId))
            DestroyLocally(view);
    }

    internal void Unregister(NetworkView view)
    {
        // Compares the view as well as the id, so removing a duplicate that never got registered
        // does not evict the rightful holder.
        if (_views.TryGetValue(view.ViewId, out var registered) && registered == view)
            _views.Remove(view.ViewId);
        view.MarkRegistered(false);
    }

    /// <summary>
    /// Sends nothing. The id is released first, so lookups stop finding the view before its object
    /// is destroyed.
    /// </summary>
    void DestroyLocally(NetworkView view)
    {
        Unregister(view);
        World.Destroy(view.GameObject);
    }

    void DestroySpawnedObjects()
    {
        // Loops over a copy because DestroyLocally removes entries from _views on the way. Scene
        // objects stay registered.
        foreach (var view in _views.Values.ToArray())
        {
            if (!view.IsSceneObject)
                DestroyLocally(view);
        }
        // Remembered destructions must not carry over, or scene objects registered later under the
        // same ids would be destroyed on arrival.
        _destroyedSceneViews.Clear();
    }

    void OnSpawned(Spawned spawned)
    {
        // A live view under this id means the object already exists here, so the report is ignored
        // instead of building a second copy.
        if (_views.TryGetValue(spawned.ViewId, out var existing) && !existing.IsDestroyed)
            return;
        // Without the template no view is registered, so later calls for this id are dropped in
        // OnRpc.
        if (!World.Templates.Contains(spawned.Template))
        {
            World.Log.Fault($"Player {spawned.Creator} spawned '{spawned.Template}', which this client has no template for");
            return;
        }
        Create(spawned.ViewId, spawned.Template, spawned.Position, spawned.Rotation, spawned.Group, spawned.Data,
            spawned.Creator, spawned.Owner, spawned.IsRoomObject);
    }

    /// <summary>
    /// An unknown id in the scene range is remembered, since that object may not be built here yet;
    /// any other unknown id is ignored.
    /// </summary>
    void OnDestroyed(int viewId)
    {
        if (_views.TryGetValue(viewId, out var view))
            DestroyLocally(view);
        else if (viewId > 0 && viewId < ViewIdsPerPlayer)
            _destroyedSceneViews.Add(viewId);
    }

    void OnOwnershipChanged(OwnershipChanged changed)
    {
        if (_views.TryGetValue(changed.ViewId, out var view))
            view.OwnerActorNr = changed.NewOwner;
    }

    // ---- remote calls -----------------------------------------------------------------------------------

    /// <summary>
    /// Runs the public handler <paramref name="methodName"/> (named "RPC_…") on the components of
    /// <paramref name="view"/>'s object on the clients <paramref name="target"/> names. A call that includes
    /// this client runs here at once. Arguments keep their exact types on the wire.
    /// </summary>
    public void Rpc(NetworkView view, string methodName, RpcTarget target, params object?[] args)
    {
        // Passing a bare null for params hands over a null array, so it is read as one argument
        // that is null.
        args ??= [null];
        if (!CheckOutgoing(view, methodName, args))
            return;
        // For example, AllBuffered runs here, goes out as All and sets the buffered flag;
        // OthersBuffered differs in not running here and going out as Others.
        var runHere = target switch
        {
            RpcTarget.All or RpcTarget.AllBuffered => true,
            RpcTarget.MasterClient => IsMasterClient,
            _ => false,
        };
        var buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        var wire = target switch
        {
            RpcTarget.Others or RpcTarget.OthersBuffered => ProtocolTarget.Others,
            RpcTarget.MasterClient => ProtocolTarget.MasterClient,
            _ => ProtocolTarget.All,
        };
        // The handler runs before the call is sent, so a call it makes itself reaches Send first.
        // An exception it throws is logged in Invoke and does not stop the sending.
        if (runHere)
            RunLocally(view, methodName, args);
        // When this client is the master and the only target, the call has already run and nothing
        // needs to go out.
        if (target != RpcTarget.MasterClient || !IsMasterClient)
            SendRpc(wire, 0, buffered, view, methodName, args);
    }

    /// <summary>Runs the handler on <paramref name="player"/>'s copy only (here at once when it is the local player).</summary>
    public void Rpc(NetworkView view, string methodName, NetworkPlayer player, params object?[] args)
    {
        args ??= [null];
        if (!CheckOutgoing(view, methodName, args))
            return;
        // Exactly one of the two happens, and a call to a single player is not buffered.
        if (player.IsLocal)
            RunLocally(view, methodName, args);
        else
            SendRpc(ProtocolTarget.Player, player.Number, false, view, methodName, args);
    }

    /// <summary>
    /// Guards both Rpc overloads before anything runs, so a call that would only run here must also
    /// be in a room and use arguments the wire can carry. Each refusal is logged.
    /// </summary>
    bool CheckOutgoing(NetworkView view, string methodName, object?[] args)
    {
        if (!RpcMethods.IsHandlerName(methodName))
        {
            World.Log.Fault($"'{methodName}' is not a remote-call handler name (they begin with {RpcMethods.Prefix}); not sent");
            return false;
        }
        if (CurrentRoom is null)
        {
            World.Log.Warning($"{methodName} not sent: not in a room.");
            return false;
        }
        if (!view.IsRegistered)
        {
            World.Log.Warning($"{methodName} not sent: {view.GameObject.Name} has no registered network identity.");
            return false;
        }
        if (!ValueCodec.IsSupported(ToWire(args)))
        {
            World.Log.Fault($"{methodName} on {view.GameObject.Name}: an argument is of a type the wire cannot carry; not sent");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The player number counts only with the Player target; the other targets pass 0.
    /// </summary>
    void SendRpc(ProtocolTarget target, int player, bool buffered, NetworkView view, string methodName, object?[] args) =>
        Send(new RpcRequest(target, player, buffered, view.ViewId, methodName, (object?[])ToWire(args)!));

    void RunLocally(NetworkView view, string methodName, object?[] args)
    {
        // The scope lasts until the method ends, so the handler runs with this world entered.
        using var _ = World.Enter();
        // Goes through the same binding as an arriving call, with the local player as sender, so
        // handlers see no difference in how they are called.
        Invoke(view, methodName, args, new NetworkMessageInfo(LocalPlayer, LocalPlayer.Number, Time, view), FindPlayer);
    }

    NetworkPlayer? FindPlayer(int number) => CurrentRoom?.GetPlayer(number);

    void OnRpc(RpcRelay relay)
    {
        // The name comes from another client, so it is checked again here; without this, a relay
        // could name methods that were not meant as handlers.
        if (!RpcMethods.IsHandlerName(relay.Method))
        {
            World.Log.Fault($"Player {relay.Sender} called '{relay.Method}', which is not a remote-call handler; dropped");
            return;
        }
        if (!_views.TryGetValue(relay.ViewId, out var view) || view.IsDestroyed)
        {
            World.Log.Warning($"{relay.Method} from player {relay.Sender} for view {relay.ViewId}, which this client does not have; dropped.");
            return;
        }
        // Expects to be in a room. The sender's number travels beside the player object, so it
        // remains available for messages and logs.
        var sender = CurrentRoom!.GetPlayer(relay.Sender);
        Invoke(view, relay.Method, relay.Args, new NetworkMessageInfo(sender, relay.Sender, Time, view), FindPlayer);
    }

    /// <summary>
    /// Calls the method on each component of the object that has it. A component whose arguments do
    /// not fit, or whose handler throws, is logged and the rest still get the call.
    /// </summary>
    void Invoke(NetworkView view, string methodName, object?[] args, NetworkMessageInfo info, Func<int, NetworkPlayer?> players)
    {
        var targets = RpcMethods.On(view.GameObject, methodName);
        if (targets.Count == 0)
        {
            World.Log.Fault($"{view.GameObject.Name} (view {view.ViewId}) has no handler {methodName}; the call is dropped");
            return;
        }
        foreach (var (component, handlers) in targets)
        {
            RpcMethods.Handler? chosen = null;
            object?[] bound = [];
            var problem = "";
            // The first overload that accepts the arguments wins, so their order matters; if none
            // does, the problem logged is that of the last one tried.
            foreach (var handler in handlers)
            {
                if (RpcMethods.TryBind(handler, args, info, players, out bound, out problem))
                {
                    chosen = handler;
                    break;
                }
            }
            if (chosen is null)
            {
                World.Log.Fault($"{methodName} from player {info.SenderNumber} on {view.GameObject.Name} ({component.GetType().Name}): {problem}; the call is dropped");
                continue;
            }
            try
            {
                chosen.Method.Invoke(component, bound);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the handler threw, so the inner exception is logged to
                // show the real cause.
                World.Log.Fault($"{view.GameObject.Name}: {component.GetType().Name}.{methodName} threw", e.InnerException ?? e);
            }
        }
    }
}
