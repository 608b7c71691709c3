using System.Security.Cryptography;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Metrics;
using Cagebreak.Server.Rooms;
using Cagebreak.Server.Sessions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cagebreak.Server;

/// <summary>
/// The room server: lobby, matchmaking, rooms, relay and the caches for late joiners, over any transport.
/// Single-threaded and lock-free: the owner calls <see cref="Update"/> from one loop (a host's thread, or a
/// test on a virtual clock), and everything happens inside that call. Over a transport with socket threads
/// of its own (<see cref="Protocol.Transport.LiteNet.LiteNetShardedServerTransport"/>) the events arrive on
/// those threads instead, one at a time under the transport's gate, and the owner holds the gate around its
/// own calls.
/// </summary>
public sealed partial class RoomServer : ITransportHandler, IDisposable
{
    readonly ITransportServer _transport;
    readonly RoomServerOptions _options;
    readonly ProtocolLimits _limits;
    readonly ILogger _log;
    readonly Random _random;
    readonly PacketWriter _writer = new(1024);
    readonly PacketWriter _scratch = new(1024);
    readonly Dictionary<int, ClientSession> _sessions = [];
    readonly Dictionary<string, ClientSession?> _tokens = new(StringComparer.Ordinal);
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    readonly List<ClientSession> _lobby = [];
    readonly List<ClientSession> _owedRoomLists = [];
    readonly List<Room> _dirtyRooms = [];
    readonly List<ClientSession> _targets = [];
    readonly int _seatBytes;
    TimeSpan _now;
    TimeSpan _nextHousekeeping;
    int _eventsThisUpdate;
    int _roomCounter;

    /// <summary>Creates a server on <paramref name="transport"/>; the transport is started here.</summary>
    public RoomServer(ITransportServer transport, RoomServerOptions options, ILogger? logger = null)
    {
        _transport = transport;
        _options = options;
        _limits = options.Limits;
        _log = logger ?? NullLogger.Instance;
        _random = new Random(options.Seed);
        _seatBytes = SeatBytes(_limits);
        Metrics = new ServerMetrics(() => _sessions.Count, () => _rooms.Count);
        StartCluster(options.Cluster);
        _transport.Start();
    }

    /// <summary>The server's counters.</summary>
    public ServerMetrics Metrics { get; }

    /// <summary>The port the transport listens on.</summary>
    public int Port => _transport.Port;

    /// <summary>Connected clients.</summary>
    public int ClientCount => _sessions.Count;

    /// <summary>Clients in the lobby waiting for a room list their budget has not yet let go.</summary>
    public int RoomListsOwed => _owedRoomLists.Count;

    /// <summary>Rooms that exist.</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>The server clock of the last <see cref="Update"/>, in seconds; what network time is measured in.</summary>
    public double ServerTime => _now.TotalSeconds;

    /// <summary>
    /// Runs one step at server time <paramref name="now"/> (monotonic): receives and handles everything that
    /// arrived, expires kept seats and silent connections, sends lobby updates, and flushes. Returns how many
    /// transport events were handled, so a host loop can rest when idle.
    /// </summary>
    public int Update(TimeSpan now)
    {
        if (now > _now)
            _now = now;
        _eventsThisUpdate = 0;
        _transport.Poll(this);
        ClusterUpdate();
        if (_owedRoomLists.Count > 0)
            SendOwedRoomLists();
        if (_now >= _nextHousekeeping)
        {
            _nextHousekeeping = _now + TimeSpan.FromMilliseconds(100);
            Housekeeping();
        }
        FlushRoomList();
        _transport.Flush();
        return _eventsThisUpdate;
    }

    /// <summary>Tells every client why it is being closed, then closes it; call <see cref="Update"/> a few more times to let the notices out.</summary>
    public void Shutdown(string reason)
    {
        foreach (var session in _sessions.Values.ToArray())
            Kick(session, ErrorCode.ServerShutdown, reason);
        _transport.Flush();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _transport.Stop();
        Metrics.Dispose();
    }

    void ITransportHandler.OnConnected(ConnectionId connection)
    {
        _eventsThisUpdate++;
        var bucket = new TokenBucket(_options.RateLimitPerSecond, _options.RateLimitBurst, _now);
        _sessions[connection.Value] = new ClientSession(connection, _now, bucket);
    }

    void ITransportHandler.OnDisconnected(ConnectionId connection, DisconnectCause cause, ReadOnlySpan<byte> data)
    {
        _eventsThisUpdate++;
        if (!_sessions.Remove(connection.Value, out var session))
            return;
        if (session.State != SessionState.Closing)
            LeaveEverything(session, keepSeat: true);
        if (_tokens.TryGetValue(session.Token, out var holder) && holder == session)
            ReleaseToken(session.Token);
    }

    /// <summary>Identities the server knows: those of live connections and those a kept seat waits for.</summary>
    public int TokenCount => _tokens.Count;

    /// <summary>
    /// A token outlives its connection only while a seat waits for it; otherwise nothing could be resumed
    /// with it, and keeping every token ever issued would let connection churn grow the server without end.
    /// </summary>
    void ReleaseToken(string token)
    {
        foreach (var room in _rooms.Values)
        {
            if (room.FindByToken(token) is not null)
            {
                _tokens[token] = null;
                return;
            }
        }
        _tokens.Remove(token);
    }

    void ITransportHandler.OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        _eventsThisUpdate++;
        Metrics.CountIn();
        if (!_sessions.TryGetValue(connection.Value, out var session) || session.State == SessionState.Closing)
            return;
        var cost = Math.Max(1, (data.Length + _options.RateLimitBytesPerMessage - 1) / _options.RateLimitBytesPerMessage);
        if (!session.Bucket.TryTake(_now, cost))
        {
            Metrics.CountRejected();
            if (session.Bucket.Strikes > _options.RateLimitDisconnectAfter)
                Kick(session, ErrorCode.RateLimited, "Too many messages.");
            return;
        }
        try
        {
            Handle(session, data, channel);
        }
        catch (ProtocolException e)
        {
            Metrics.CountRejected();
            Kick(session, ErrorCode.Malformed, e.Message);
        }
        catch (Exception e)
        {
            // A fault of ours must cost only the client whose message found it.
            _log.LogError(e, "Failed to handle a message from {Nickname}", session.Nickname);
            Kick(session, ErrorCode.InternalError, "The server failed on a message.");
        }
    }

    void Handle(ClientSession session, ReadOnlySpan<byte> data, Channel channel)
    {
        if (data.IsEmpty)
            throw new ProtocolException(ProtocolError.Truncated);
        var max = channel == Channel.ReliableOrdered ? _limits.MaxPacketBytes : _limits.MaxUnreliablePacketBytes;
        if (data.Length > max)
            throw new ProtocolException(ProtocolError.PacketTooLarge);
        var kind = (MessageKind)data[0];
        if (session.State == SessionState.AwaitingHello)
        {
            if (kind == MessageKind.TicketHello)
            {
                HandleTicketHello(session, (TicketHello)MessageCodec.DecodeFromClient(data, _limits));
                return;
            }
            if (kind != MessageKind.Hello)
                throw new ProtocolException(ProtocolError.UnknownKind, "expected a hello");
            HandleHello(session, (Hello)MessageCodec.DecodeFromClient(data, _limits));
            return;
        }
        // The hot messages are checked and relayed without building records.
        switch (kind)
        {
            case MessageKind.Rpc:
                HandleRpc(session, data);
                return;
            case MessageKind.RaiseEvent:
                HandleEvent(session, data, channel);
                return;
            case MessageKind.TransformStates:
                HandleTransformStates(session, data);
                return;
        }
        var message = MessageCodec.DecodeFromClient(data, _limits);
        if (channel != Channel.ReliableOrdered && message is not (Ping or TimeRequest))
        {
            // State changes must not be lost or reordered: they are refused off the reliable channel.
            Metrics.CountRejected();
            return;
        }
        switch (message)
        {
            case Hello:
                throw new ProtocolException(ProtocolError.UnknownKind, "a second hello");
            case JoinLobby: HandleJoinLobby(session); break;
            case LeaveLobby: HandleLeaveLobby(session); break;
            case CreateRoom m: HandleCreateRoom(session, m); break;
            case JoinRoom m: HandleJoinRoom(session, m); break;
            case JoinRandomRoom m: HandleJoinRandomRoom(session, m); break;
            case LeaveRoom m: HandleLeaveRoom(session, m); break;
            case SetNickname m: HandleSetNickname(session, m); break;
            case SetMaster m: HandleSetMaster(session, m); break;
            case SetRoomProperties m: HandleSetRoomProperties(session, m); break;
            case SetPlayerProperties m: HandleSetPlayerProperties(session, m); break;
            case SetRoomFlags m: HandleSetRoomFlags(session, m); break;
            case LoadScene m: HandleLoadScene(session, m); break;
            case Spawn m: HandleSpawn(session, m); break;
            case Destroy m: HandleDestroy(session, m); break;
            case TransferOwnership m: HandleTransferOwnership(session, m); break;
            case TimeRequest m: Send(session, new TimeResponse(m.ClientTime, ServerTime), channel); break;
            case Ping m: Send(session, new Pong(m.Token), channel); break;
            case GetRemoteSettings: Send(session, new RemoteSettings(_options.RemoteSettingsJson)); break;
            case AnalyticsEvent m: _options.Analytics?.Record(ServerTime, session.Nickname, session.Region, m.Name, m.Parameters); break;
            default: throw new ProtocolException(ProtocolError.UnknownKind);
        }
    }

    /// <param name="session">The connection saying hello.</param>
    /// <param name="hello">What it said.</param>
    /// <param name="vouched">An identity a join ticket vouches for, taken unless a live connection holds it.</param>
    void HandleHello(ClientSession session, Hello hello, string? vouched = null)
    {
        if (hello.WireVersion != WireFormat.Version)
        {
            Kick(session, ErrorCode.VersionMismatch, $"This server speaks wire revision {WireFormat.Version}; the client speaks {hello.WireVersion}.");
            return;
        }
        if (hello.AppVersion != _options.AppVersion)
        {
            Kick(session, ErrorCode.VersionMismatch, $"This server runs version {_options.AppVersion}; the client is {hello.AppVersion}.");
            return;
        }
        if (!DisplayText.IsClean(hello.Nickname))
        {
            Kick(session, ErrorCode.InvalidArgument, "A nickname may not hold control or text-direction characters.");
            return;
        }
        session.Nickname = hello.Nickname;
        session.Region = hello.Region;
        // A token is only honoured if this server issued it (or a ticket of the cluster vouches for it) and no
        // live connection holds it.
        if (vouched is not null && !(_tokens.TryGetValue(vouched, out var live) && live is not null))
            session.Token = vouched;
        else if (hello.ResumeToken.Length > 0 && _tokens.TryGetValue(hello.ResumeToken, out var holder) && holder is null)
            session.Token = hello.ResumeToken;
        else if (_cluster is not null && hello.ResumeToken.Length == TokenLength && !_tokens.ContainsKey(hello.ResumeToken))
            session.Token = hello.ResumeToken; // a node of the cluster issued it: the identity spans the nodes
        else
            session.Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(TokenLength / 2));
        _tokens[session.Token] = session;
        session.State = SessionState.Ready;
        _log.LogDebug("{Nickname} connected from region {Region}", session.Nickname, session.Region);
        Send(session, new Welcome(session.Token, ServerTime));
    }

    const int TokenLength = 32;

    void Housekeeping()
    {
        foreach (var session in _sessions.Values)
        {
            if (session.State == SessionState.AwaitingHello && _now - session.ConnectedAt > _options.HelloTimeout)
                _targets.Add(session);
        }
        foreach (var session in _targets)
            Kick(session, ErrorCode.HelloTimeout, "No hello received.");
        _targets.Clear();
        foreach (var session in _sessions.Values)
        {
            if (session.State != SessionState.Closing && _transport.SendBacklog(session.Connection) > _options.MaxSendBacklogPackets)
                _targets.Add(session);
        }
        foreach (var session in _targets)
            KickBehind(session);
        _targets.Clear();

        List<(Room, RoomPlayer)>? expired = null;
        foreach (var room in _rooms.Values)
        {
            var players = room.Players;
            for (var i = 0; i < players.Count; i++)
            {
                if (players[i] is { IsActive: false } player && _now >= player.InactiveUntil)
                    (expired ??= []).Add((room, player));
            }
        }
        if (expired is null)
            return;
        foreach (var (room, player) in expired)
        {
            room.RemovePlayer(player);
            if (_tokens.TryGetValue(player.Token, out var holder) && holder is null)
                ReleaseToken(player.Token);
            Broadcast(room, new PlayerLeft(player.Number, false), except: null);
            AfterSeatChange(room);
        }
    }

    /// <summary>Closes a client that has more queued for it than the server keeps for anybody.</summary>
    void CheckBacklog(ClientSession session)
    {
        if (session.State != SessionState.Closing && _transport.SendBacklog(session.Connection) > _options.MaxSendBacklogPackets)
            KickBehind(session);
    }

    void KickBehind(ClientSession session)
    {
        Metrics.CountRejected();
        Kick(session, ErrorCode.TooFarBehind, "Too much sent to this client is still unacknowledged.");
    }

    /// <summary>Tells a client why, then closes it; its seat is not kept.</summary>
    void Kick(ClientSession session, ErrorCode code, string text)
    {
        if (session.State == SessionState.Closing)
            return;
        _log.LogInformation("Disconnecting {Nickname}: {Code} {Text}", session.Nickname, code, text);
        LeaveEverything(session, keepSeat: false);
        session.State = SessionState.Closing;
        var notice = MessageCodec.EncodeToArray(new DisconnectNotice(code, text));
        Metrics.CountOut(_transport.Send(session.Connection, notice, Channel.ReliableOrdered));
        _transport.Disconnect(session.Connection, notice);
    }

    void LeaveEverything(ClientSession session, bool keepSeat)
    {
        if (session.InLobby)
        {
            session.InLobby = false;
            _lobby.Remove(session);
        }
        if (session.Room is not null)
            RemoveFromRoom(session, keepSeat, notify: false);
    }

    void Send(ClientSession session, Message message, Channel channel = Channel.ReliableOrdered)
    {
        _writer.Reset();
        MessageCodec.Encode(message, _writer);
        SendWritten(session, channel);
    }

    void SendWritten(ClientSession session, Channel channel) => SendWritten(session.Connection, channel);

    void SendWritten(ConnectionId connection, Channel channel) =>
        Metrics.CountOut(_transport.Send(connection, _writer.WrittenSpan, channel));

    void Fail(ClientSession session, MessageKind request, ErrorCode code, string text)
    {
        Metrics.CountRejected();
        Send(session, new OperationFailed(request, code, text));
    }

    /// <summary>Sends one message to every active player of the room but <paramref name="except"/>.</summary>
    void Broadcast(Room room, Message message, ClientSession? except, Channel channel = Channel.ReliableOrdered)
    {
        _writer.Reset();
        MessageCodec.Encode(message, _writer);
        BroadcastWritten(room, except, channel);
    }

    void BroadcastWritten(Room room, ClientSession? except, Channel channel)
    {
        var sent = _transport.SendToEach(room.ActiveConnections, except?.Connection, _writer.WrittenSpan, channel, out var refused);
        Metrics.CountOut(sent, refused);
    }
}
