/*
 * Keeps one connection to the room server and turns its packets into callbacks for game code. The
 * transport calls the handler methods from inside Poll; they decode and put messages and
 * connection markers into _inbox, and DeliverQueued later hands these to Deliver, which passes
 * room traffic on to DeliverInRoom. State decides which requests and answers are accepted, so
 * handlers set it before they notify targets. When a room lives on another node, _move and
 * _awaitingWelcome let a second connection replace the first while State stays Joining. An end of
 * the connection also travels through _inbox, and OnClosed does the clean-up.
 */
using Cagebreak.Platform.Scenes;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;
using TransportCause = Cagebreak.Protocol.Transport.DisconnectCause;

namespace Cagebreak.Platform.Networking;

/// <summary>
/// One world's client of the room service. At the start of each frame it pumps its transport and delivers
/// what arrived, in order (callbacks, remote calls, events, spawns); after the late-frame callbacks it sends
/// the transform states and flushes what the frame queued. Everything runs on the world's thread.
/// </summary>
public sealed partial class NetworkClient : WorldSystem, ITransportHandler
{
    /// <summary>
    /// One buffer shared by all sends: SendRaw resets it before encoding, so its written span holds
    /// a message just until the next send.
    /// </summary>
    readonly PacketWriter _writer = new(1024);
    /// <summary>
    /// Holds decoded messages together with the TransportOpened and TransportClosed markers, so the
    /// start and end of a connection keep their place among the messages.
    /// </summary>
    readonly Queue<object> _inbox = new();
    readonly List<object> _targets = [];
    /// <summary>
    /// Membership by reference: it keeps a target from being registered twice and lets Notify see
    /// that one was removed during a round.
    /// </summary>
    readonly HashSet<object> _targetSet = new(ReferenceEqualityComparer.Instance);
    readonly ClockSync _clock = new();
    ITransportClient? _transport;
    /// <summary>
    /// Taken from the latest welcome and presented in the next hello. ConnectUsingSettings and
    /// OnClosed leave it alone, so it outlives the connection that issued it.
    /// </summary>
    string _resumeToken = "";
    /// <summary>
    /// The server's own reason for ending the connection, kept until OnClosed maps it; it outranks
    /// the cause the transport reports.
    /// </summary>
    DisconnectNotice? _notice;
    /// <summary>
    /// Set by Disconnect. Besides naming the cause, it stops OnMoveClosed from answering a wanted
    /// close with a reconnect.
    /// </summary>
    bool _closingLocally;
    bool _invalidData;
    string _nickname = "";
    /// <summary>
    /// The name the last hello carried. The welcome handlers compare it with _nickname to find a
    /// change made while the hello was on its way.
    /// </summary>
    string _helloNickname = "";

    /// <summary>Creates the client of <paramref name="world"/>; use <see cref="NetworkExtensions.Network"/>.</summary>
    public NetworkClient(World world)
        : base(world)
    {
        // The same object serves room after room: OnJoinedRoom gives it its number and properties,
        // ClearRoom sets the number back to -1.
        LocalPlayer = new NetworkPlayer(this, -1, "", isLocal: true);
        Teams = new NetworkTeams(this);
    }

    /// <summary>Where and as what to connect; the host fills it in.</summary>
    public ConnectionSettings Settings { get; } = new();

    /// <summary>Creates the transport of each connection (UDP unless the host or a test says otherwise).</summary>
    public Func<ITransportClient> TransportFactory { get; set; } = static () => new LiteNetClientTransport(new LiteNetSettings());

    /// <summary>The wire limits; the server's must match.</summary>
    public ProtocolLimits Limits { get; set; } = ProtocolLimits.Default;

    internal int ViewIdsPerPlayer => Limits.ViewIdsPerPlayer;

    /// <summary>Where the client stands.</summary>
    public NetworkClientState State { get; private set; }

    /// <summary>Connected and welcomed by the server (in or out of a room).</summary>
    public bool IsConnected => State is NetworkClientState.ConnectedAndReady or NetworkClientState.Joining or NetworkClientState.Joined or NetworkClientState.Leaving;

    /// <summary>Connected with no request under way that blocks matchmaking or room operations.</summary>
    public bool IsConnectedAndReady => State is NetworkClientState.ConnectedAndReady or NetworkClientState.Joined;

    /// <summary>Why the last connection ended.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>The region label of the connection settings, as reported to the server.</summary>
    public string CloudRegion => Settings.FixedRegion;

    /// <summary>The game version presented to the server (the connection settings' version).</summary>
    public string GameVersion
    {
        get => Settings.AppVersion;
        set => Settings.AppVersion = value;
    }

    /// <summary>The local player's nickname; a change while connected is sent at once.</summary>
    public string NickName
    {
        get => _nickname;
        set
        {
            value ??= "";
            if (value == _nickname)
                return;
            _nickname = value;
            LocalPlayer.Nickname = value;
            // Before the welcome nothing goes out here: IsConnected is false while connecting, and
            // during a move between nodes Send itself refuses. The welcome handler then sends the
            // new name.
            if (IsConnected)
                Send(new SetNickname(value));
        }
    }

    /// <summary>This client's player; its number is -1 outside a room.</summary>
    public NetworkPlayer LocalPlayer { get; }

    /// <summary>The teams add-on.</summary>
    public NetworkTeams Teams { get; }

    /// <summary>Raised when the server refuses a request that has no callback of its own (properties, master, spawn, destroy…).</summary>
    public event Action<RefusedOperation>? OperationRefused;

    /// <summary>Registers <paramref name="target"/> for every callback interface it implements.</summary>
    public void AddCallbackTarget(object target)
    {
        if (_targetSet.Add(target))
            _targets.Add(target);
    }

    /// <summary>Removes <paramref name="target"/>; it hears nothing more, not even later in a delivery under way.</summary>
    public void RemoveCallbackTarget(object target)
    {
        if (_targetSet.Remove(target))
            _targets.Remove(target);
    }

    // ---- connection --------------------------------------------------------------------------------

    /// <summary>Connects with <see cref="Settings"/> and <see cref="NickName"/>; the outcome arrives as callbacks.</summary>
    public bool ConnectUsingSettings()
    {
        // A connection that is still closing also counts as busy; the earliest moment to connect
        // again is the OnDisconnected callback, when State is already Disconnected.
        if (State != NetworkClientState.Disconnected)
        {
            World.Log.Warning($"Connect ignored: the client is {State}.");
            return false;
        }
        _transport?.Dispose();
        // Leftovers of the previous connection must go first: a queued close would end the new
        // connection, and an old notice or flag would give it a false disconnect cause.
        _inbox.Clear();
        _notice = null;
        _closingLocally = false;
        _invalidData = false;
        LastDisconnectCause = DisconnectCause.None;
        _move = null;
        _awaitingWelcome = false;
        _endpoint = (Settings.Host, Settings.Port);
        _clock.Reset();
        // NextStamp never goes below the last stamp, so one from an earlier server's clock could
        // hold the new stamps far ahead of network time. Negative infinity lets the first stamp be
        // the current time.
        _lastStamp = double.NegativeInfinity;
        State = NetworkClientState.Connecting;
        try
        {
            _transport = TransportFactory();
            _transport.Connect(Settings.Host, Settings.Port);
        }
        catch (Exception e)
        {
            World.Log.Fault($"Connecting to {Settings.Host}:{Settings.Port} failed", e);
            // A failed start takes the same road as a lost connection: the caller still gets true,
            // and OnDisconnected follows with ConnectionFailed when the queue is delivered.
            _inbox.Enqueue(new TransportClosed(TransportCause.ConnectionFailed));
        }
        return true;
    }

    /// <summary>Closes the connection; <see cref="IConnectionCallbacks.OnDisconnected"/> follows.</summary>
    public void Disconnect()
    {
        if (State is NetworkClientState.Disconnected or NetworkClientState.Disconnecting)
            return;
        // From here IsConnected is false, so Send refuses further messages while the close is
        // under way.
        State = NetworkClientState.Disconnecting;
        _closingLocally = true;
        if (_transport is null || _transport.State == ClientState.Disconnected)
        {
            // Nothing is open that could report the end: report it ourselves.
            _inbox.Enqueue(new TransportClosed(TransportCause.ClosedLocally));
            return;
        }
        // State stays Disconnecting until the transport reports the end in a later Poll and
        // OnClosed handles the queued marker.
        _transport.Disconnect();
    }

    /// <summary>Sends every queued message now instead of at the end of the frame (before the app stops running).</summary>
    public void SendOutgoingCommands()
    {
        try
        {
            _transport?.Flush();
        }
        catch (Exception e)
        {
            World.Log.Fault("Flushing the network failed", e);
        }
    }

    // ---- the frame ---------------------------------------------------------------------------------

    protected internal override void BeforeFrame()
    {
        _clock.Advance(LocalTime);
        if (_transport is not null)
        {
            try
            {
                // Polled even while the message queue is held; the handler methods below run
                // inside this call. If it throws, what was queued before is still delivered.
                _transport.Poll(this);
            }
            catch (Exception e)
            {
                World.Log.Fault("Receiving from the network failed", e);
            }
        }
        if (IsMessageQueueRunning)
            DeliverQueued();
        // Comes after delivery so that states received in this frame are already part of what is
        // shown.
        ApplyRemoteTransforms();
    }

    protected internal override void AfterLateUpdate()
    {
        if (!IsConnected || _transport is null)
            return;
        // The flush comes last so that the time request and the transform states leave in this
        // frame.
        RequestTimeIfDue();
        SendTransformStates();
        SendOutgoingCommands();
    }

    /// <summary>
    /// Ends the hold that BeginLoad put on the queue; the messages that waited go to the new
    /// scene's objects with the next delivery.
    /// </summary>
    protected internal override void SceneLoaded() => OnSceneLoaded();

    /// <summary>
    /// Closes the transport directly instead of through OnClosed, so no OnDisconnected fires and
    /// State keeps its value.
    /// </summary>
    protected internal override void Shutdown()
    {
        if (_transport is null)
            return;
        try
        {
            _transport.Disconnect();
            _transport.Flush();
            _transport.Dispose();
        }
        catch (Exception e)
        {
            World.Log.Fault("Closing the network failed", e);
        }
        _transport = null;
    }

    /// <summary>
    /// Unscaled, so slowing or pausing the game does not distort round trips, send times or the
    /// playback of remote transforms.
    /// </summary>
    double LocalTime => World.Clock.UnscaledTime;

    void DeliverQueued()
    {
        using var _ = World.Enter();
        // The flag is read again before each item: a message that makes the client follow the
        // room's scene stops the queue, and the rest must wait until that scene is built. Items
        // queued by a handler are still taken in this pass.
        while (IsMessageQueueRunning && _inbox.TryDequeue(out var item))
        {
            try
            {
                Deliver(item);
            }
            catch (Exception e)
            {
                // A failing handler costs its own item; the loop goes on with the next.
                World.Log.Fault($"Handling {Describe(item)} failed", e);
            }
        }
    }

    static string Describe(object item) => item is Message m ? m.Kind.ToString() : item.GetType().Name;

    // ---- transport events (inside Poll) -------------------------------------------------------------

    void ITransportHandler.OnConnected(ConnectionId connection)
    {
        // On a moved connection this sends the hello and ends here: State stays Joining and no
        // marker is queued, so the game gets no second OnConnected.
        if (SendMoveHello())
            return;
        // Disconnect may have been called before the connection opened; then no hello is sent.
        if (State != NetworkClientState.Connecting)
            return;
        State = NetworkClientState.Authenticating;
        _helloNickname = _nickname;
        // SendRaw, because Send refuses everything until the welcome that this hello asks for.
        SendRaw(new Hello(Settings.AppVersion, _nickname, Settings.FixedRegion, _resumeToken));
        _inbox.Enqueue(TransportOpened.Instance);
    }

    void ITransportHandler.OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        Message message;
        try
        {
            message = MessageCodec.DecodeFromServer(data, Limits);
        }
        catch (ProtocolException e)
        {
            // The server never sends what it cannot read back: a bad packet means another version or a fault.
            World.Log.Fault("A packet from the server could not be read; closing the connection", e);
            // Lets MapCause report InvalidData; the close is made by this client and could
            // otherwise pass for an ordinary local one. Messages queued earlier are still
            // delivered first.
            _invalidData = true;
            _transport?.Disconnect();
            return;
        }
        switch (message)
        {
            case TimeResponse time:
                // Timed now, not when dispatch resumes: the round trip is what it measures.
                _clock.AddSample(time.ClientTime, time.ServerTime, LocalTime);
                return;
            case Pong:
                return;
            case DisconnectNotice notice:
                // Not delivered as a message of its own: it waits here to explain the close that
                // follows.
                _notice = notice;
                return;
        }
        _inbox.Enqueue(message);
    }

    void ITransportHandler.OnDisconnected(ConnectionId connection, TransportCause cause, ReadOnlySpan<byte> data)
    {
        // The reason can come as a packet beforehand or as data attached to the close. The packet
        // wins if both came; attached data that does not decode, or decodes to another kind,
        // leaves no notice.
        if (_notice is null && !data.IsEmpty && MessageCodec.TryDecodeFromServer(data, Limits, out var message, out _))
            _notice = message as DisconnectNotice;
        // Queued behind the messages that arrived earlier, so game code sees those before it hears
        // of the end.
        _inbox.Enqueue(new TransportClosed(cause));
    }

    /// <summary>
    /// Marks in the inbox that the connection opened; it carries no data, so one instance serves
    /// all connections.
    /// </summary>
    sealed class TransportOpened
    {
        public static readonly TransportOpened Instance = new();
    }

    sealed record TransportClosed(TransportCause Cause);

    // ---- sending ------------------------------------------------------------------------------------

    bool SendRaw(Message message, Channel channel = Channel.ReliableOrdered)
    {
        // Returns false without a transport, for a value the codec cannot write, for an oversized
        // message, or when the transport refuses it. Unlike Send it does not check for the
        // welcome, which the hello depends on.
        if (_transport is null)
            return false;
        _writer.Reset();
        try
        {
            MessageCodec.Encode(message, _writer);
        }
        catch (NotSupportedException e)
        {
            World.Log.Fault($"{message.Kind} carries a value the wire cannot", e);
            return false;
        }
        // Unreliable channels have their own limit, which is why SendTransformStates splits its
        // states into batches. A message of exactly the limit still goes out.
        var max = channel == Channel.ReliableOrdered ? Limits.MaxPacketBytes : Limits.MaxUnreliablePacketBytes;
        if (_writer.Length > max)
        {
            World.Log.Fault($"{message.Kind} of {_writer.Length} bytes is larger than the {max} bytes a packet may carry; not sent");
            return false;
        }
        return _transport.Send(_writer.WrittenSpan, channel);
    }

    /// <summary>Sends once the server has welcomed the client.</summary>
    bool Send(Message message, Channel channel = Channel.ReliableOrdered) => IsConnected && !_awaitingWelcome && SendRaw(message, channel);

    // ---- delivery -----------------------------------------------------------------------------------

    void Deliver(object item)
    {
        switch (item)
        {
            case TransportOpened:
                Notify<IConnectionCallbacks>(static c => c.OnConnected(), "OnConnected");
                break;
            case TransportClosed closed:
                // If the room's node was lost during a move, OnMoveClosed reconnects to the node
                // the client came from and the game hears nothing; otherwise the connection is
                // over.
                if (!OnMoveClosed())
                    OnClosed(closed.Cause);
                break;
            case Redirect redirect:
                OnRedirect(redirect);
                break;
            // The guard does the work: OnMoveWelcome handles the welcome of a moved connection and
            // returns true, or returns false and lets the next case take it. This case must stay
            // ahead of the plain one.
            case Welcome welcome when OnMoveWelcome(welcome):
                break;
            case Welcome welcome:
                _resumeToken = welcome.ResumeToken;
                _clock.Seed(welcome.ServerTime, LocalTime);
                // Set before the nickname is sent, since Send requires IsConnected, and before the
                // callback, so that it can already create or join a room.
                State = NetworkClientState.ConnectedAndReady;
                if (_helloNickname != _nickname)
                    Send(new SetNickname(_nickname));
                StartTimeSync();
                Notify<IConnectionCallbacks>(static c => c.OnConnectedAndReady(), "OnConnectedAndReady");
                break;
            case OperationFailed failed:
                OnOperationFailed(failed);
                break;
            case LobbyJoined:
                InLobby = true;
                Notify<ILobbyCallbacks>(static c => c.OnJoinedLobby(), "OnJoinedLobby");
                break;
            case LobbyLeft:
                InLobby = false;
                Notify<ILobbyCallbacks>(static c => c.OnLeftLobby(), "OnLeftLobby");
                break;
            case RoomListUpdate list:
                OnRoomList(list);
                break;
            case JoinedRoom joined:
                // The move has reached its goal. If it stayed, a connection lost after leaving
                // this room would look like a failed move and trigger a reconnect.
                _move = null;
                OnJoinedRoom(joined);
                break;
            case LeftRoom:
                OnLeftRoom();
                break;
            default:
                // Room traffic that arrives outside a room is dropped here, which is what allows
                // the room handlers to use CurrentRoom without a null check.
                if (CurrentRoom is null)
                    break;
                // The cast holds because both markers, the inbox items that are not messages, have
                // their own cases above.
                DeliverInRoom((Message)item);
                break;
        }
    }

    void DeliverInRoom(Message message)
    {
        switch (message)
        {
            case PlayerJoined joined: OnPlayerJoined(joined); break;
            case PlayerLeft left: OnPlayerLeft(left); break;
            case MasterChanged master: OnMasterChanged(master); break;
            case RoomPropertiesChanged changed: OnRoomPropertiesChanged(changed); break;
            case PlayerPropertiesChanged changed: OnPlayerPropertiesChanged(changed); break;
            // Stored without a callback, unlike changes of master or properties.
            case RoomFlagsChanged flags: CurrentRoom!.Flags = flags.Flags; break;
            case NicknameChanged nick: OnNicknameChanged(nick); break;
            case EventRelay relay: OnEvent(relay); break;
            case Spawned spawned: OnSpawned(spawned); break;
            case Destroyed destroyed: OnDestroyed(destroyed.ViewId); break;
            case OwnershipChanged owner: OnOwnershipChanged(owner); break;
            case RpcRelay rpc: OnRpc(rpc); break;
            case TransformStatesRelay states: OnTransformStates(states); break;
        }
    }

    void OnClosed(TransportCause cause)
    {
        // Two close markers can be queued, for example when Connect failed and Disconnect was
        // called before delivery. The first does the work; the second finds nothing left and must
        // not notify again.
        if (State == NetworkClientState.Disconnected && _transport is null)
            return;
        var wasInRoom = CurrentRoom is not null;
        var cause2 = MapCause(cause);
        _transport?.Dispose();
        _transport = null;
        _move = null;
        _awaitingWelcome = false;
        // Everything is settled before the callback, so OnDisconnected may call
        // ConnectUsingSettings at once. That resets LastDisconnectCause, but the remaining targets
        // still get the local cause2.
        State = NetworkClientState.Disconnected;
        LastDisconnectCause = cause2;
        InLobby = false;
        // Spawned objects are destroyed here, but OnLeftRoom does not fire; OnDisconnected is the
        // sole notice of leaving the room this way.
        if (wasInRoom)
            ClearRoom();
        Notify<IConnectionCallbacks>(c => c.OnDisconnected(cause2), "OnDisconnected");
    }

    /// <summary>
    /// Picks the most telling reason first: unreadable data, the server's notice, a local close,
    /// then the transport's cause. A VersionMismatch notice followed by ClosedByRemote therefore
    /// gives VersionMismatch, not DisconnectByServer.
    /// </summary>
    DisconnectCause MapCause(TransportCause cause)
    {
        if (_invalidData)
            return DisconnectCause.InvalidData;
        if (_notice is { } notice)
        {
            return notice.Code switch
            {
                ErrorCode.VersionMismatch => DisconnectCause.VersionMismatch,
                ErrorCode.ServerShutdown => DisconnectCause.ServerShutdown,
                _ => DisconnectCause.DisconnectByServerLogic,
            };
        }
        if (_closingLocally)
            return DisconnectCause.DisconnectByClientLogic;
        return cause switch
        {
            TransportCause.ClosedLocally => DisconnectCause.DisconnectByClientLogic,
            TransportCause.ClosedByRemote => DisconnectCause.DisconnectByServer,
            TransportCause.Timeout => DisconnectCause.Timeout,
            TransportCause.Rejected => DisconnectCause.ConnectionRefused,
            _ => DisconnectCause.ConnectionFailed,
        };
    }

    /// <summary>
    /// Codes without a counterpart become Other; the server's text is passed to the callback beside
    /// it.
    /// </summary>
    static MatchmakingError ToMatchmakingError(ErrorCode code) => code switch
    {
        ErrorCode.None => MatchmakingError.None,
        ErrorCode.VersionMismatch => MatchmakingError.VersionMismatch,
        ErrorCode.RoomNotFound => MatchmakingError.RoomNotFound,
        ErrorCode.RoomFull => MatchmakingError.RoomFull,
        ErrorCode.RoomClosed => MatchmakingError.RoomClosed,
        ErrorCode.NameTaken => MatchmakingError.NameTaken,
        ErrorCode.NoMatchFound => MatchmakingError.NoMatchFound,
        ErrorCode.AlreadyInRoom => MatchmakingError.AlreadyInRoom,
        ErrorCode.InvalidArgument => MatchmakingError.InvalidArgument,
        ErrorCode.RateLimited => MatchmakingError.RateLimited,
        ErrorCode.ServerShutdown => MatchmakingError.ServerShutdown,
        _ => MatchmakingError.Other,
    };

    void OnOperationFailed(OperationFailed failed)
    {
        // After a move, the refusal may name another kind of request; it is relabelled with the
        // one the game made, so that the matching callback below fires. This also ends the move.
        if (State == NetworkClientState.Joining)
            failed = AsAnswerToRequest(failed);
        switch (failed.Request)
        {
            // The state guards on these cases matter: a refusal that arrives when no such request
            // is pending leaves State alone and is reported through OperationRefused.
            case MessageKind.CreateRoom when State == NetworkClientState.Joining:
                // State goes back before the callback so that the handler can try again at once,
                // such as creating a room after a failed join.
                State = NetworkClientState.ConnectedAndReady;
                Notify<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(ToMatchmakingError(failed.Code), failed.Text), "OnCreateRoomFailed");
                return;
            case MessageKind.JoinRoom when State == NetworkClientState.Joining:
                State = NetworkClientState.ConnectedAndReady;
                Notify<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(ToMatchmakingError(failed.Code), failed.Text), "OnJoinRoomFailed");
                return;
            case MessageKind.JoinRandomRoom when State == NetworkClientState.Joining:
                State = NetworkClientState.ConnectedAndReady;
                Notify<IMatchmakingCallbacks>(c => c.OnJoinRandomFailed(ToMatchmakingError(failed.Code), failed.Text), "OnJoinRandomFailed");
                return;
            case MessageKind.LeaveRoom when State == NetworkClientState.Leaving:
                // A refused leave puts the client back in the room it never left. It has no
                // callback of its own, so it goes on to OperationRefused.
                State = CurrentRoom is null ? NetworkClientState.ConnectedAndReady : NetworkClientState.Joined;
                break;
        }
        World.Log.Warning($"The server refused {failed.Request}: {failed.Code} {failed.Text}");
        var refused = new RefusedOperation(failed.Request, failed.Code, failed.Text);
        var handlers = OperationRefused;
        if (handlers is null)
            return;
        // Handlers are called one by one, because a plain invocation would stop at the first that
        // throws.
        foreach (var handler in handlers.GetInvocationList().Cast<Action<RefusedOperation>>())
        {
            try
            {
                handler(refused);
            }
            catch (Exception e)
            {
                World.Log.Fault("An OperationRefused handler threw", e);
            }
        }
    }

    /// <summary>Calls every registered target that implements <typeparamref name="T"/>; one that throws costs only itself.</summary>
    void Notify<T>(Action<T> call, string what) where T : class
    {
        if (_targets.Count == 0)
            return;
        using var _ = World.Enter();
        // Works on a copy because callbacks may register or remove targets. One added during the
        // round first hears the next notification; one removed is skipped by the set check below.
        foreach (var target in _targets.ToArray())
        {
            if (target is not T typed || !_targetSet.Contains(target))
                continue;
            try
            {
                call(typed);
            }
            catch (Exception e)
            {
                World.Log.Fault($"{target}: {what} threw", e);
            }
        }
    }
}

/// <summary>A request the server refused.</summary>
/// <param name="Request">What was asked.</param>
/// <param name="Code">Why it was refused.</param>
/// <param name="Message">The server's explanation.</param>
public sealed record RefusedOperation(MessageKind Request, ErrorCode Code, string Message);
