using System.Collections.Concurrent;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Lobby;
using Cagebreak.Server.Sessions;
using Microsoft.Extensions.Logging;

namespace Cagebreak.Server;

/// <summary>
/// The node's side of the cluster: its rooms come first, the lobby is asked only for what they cannot give;
/// the lobby's answers come back on other threads and wait in a queue for the next update, so the rooms are
/// still touched by one thread only; every second the node reports its rooms and fetches the other nodes' list.
/// </summary>
public sealed partial class RoomServer
{
    readonly ConcurrentQueue<Action> _lobbyAnswers = new();
    readonly List<(TimeSpan Due, Action Ask)> _lobbyRetries = [];
    readonly Dictionary<string, ListedRoom> _remoteListed = new(StringComparer.Ordinal);
    ClusterNodeOptions? _cluster;
    TicketGate? _ticketGate;
    TimeSpan _nextHeartbeat;
    long _heartbeatSequence;
    bool _heartbeatInFlight;
    bool _reportSoon;
    TimeSpan _lastReport;
    bool _listInFlight;
    TimeSpan _nextList;

    /// <summary>Lobby calls whose answers have not yet been applied (for tests and the metrics).</summary>
    public int LobbyCallsWaiting { get; private set; }

    void StartCluster(ClusterNodeOptions? cluster)
    {
        _cluster = cluster;
        if (cluster is not null)
            _ticketGate = new TicketGate(cluster.Tickets, cluster.Node, cluster.Incarnation, _limits);
    }

    long WallMs => (_cluster?.Clock ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();

    bool HasRoomForAnother => _cluster is null || _rooms.Count < _cluster.MaxRooms;

    /// <summary>Applies the lobby's answers and asks again what it said to retry; sends the heartbeat when due.</summary>
    void ClusterUpdate()
    {
        if (_cluster is null)
            return;
        while (_lobbyAnswers.TryDequeue(out var apply))
        {
            LobbyCallsWaiting--;
            apply();
        }
        for (var i = _lobbyRetries.Count - 1; i >= 0; i--)
        {
            if (_lobbyRetries[i].Due <= _now)
            {
                var ask = _lobbyRetries[i].Ask;
                _lobbyRetries.RemoveAt(i);
                ask();
            }
        }
        // A room made or a seat taken is reported at once (a little later when reports are already flowing),
        // not at the next second: a quick match on another node in between would not see it, and would open a
        // room of its own beside a half-empty one.
        if (_dirtyRooms.Count > 0)
            _reportSoon = true;
        if (_now >= _nextHeartbeat || (_reportSoon && _now >= _lastReport + _cluster.HeartbeatInterval / 20))
        {
            if (SendHeartbeat())
            {
                _nextHeartbeat = _now + _cluster.HeartbeatInterval;
                _lastReport = _now;
                _reportSoon = false;
            }
        }
    }

    /// <summary>Calls the lobby with a timeout; <paramref name="apply"/> runs in a later update with the answer, or with the failure.</summary>
    void AskLobby<T>(Func<ILobbyDirectory, Task<T>> call, Action<T?, Exception?> apply)
    {
        LobbyCallsWaiting++;
        Task<T> task;
        try
        {
            task = call(_cluster!.Directory).WaitAsync(_cluster.CallTimeout, _cluster.Clock);
        }
        catch (Exception e)
        {
            _lobbyAnswers.Enqueue(() => apply(default, e));
            return;
        }
        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
                _lobbyAnswers.Enqueue(() => apply(t.Result, null));
            else
                _lobbyAnswers.Enqueue(() => apply(default, t.Exception?.GetBaseException() ?? new TaskCanceledException()));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Whether the session that asked is still here, out of any room, and waiting for this answer.</summary>
    bool StillAsking(ClientSession session) =>
        _sessions.TryGetValue(session.Connection.Value, out var live) && live == session && session.State == SessionState.Ready && session.Room is null;

    /// <summary>Asks again shortly when the lobby says it has not heard the nodes yet, until <see cref="ClusterNodeOptions.RetryFor"/> has passed.</summary>
    bool RetryLater(LobbyAnswer? answer, TimeSpan firstAsked, Action ask)
    {
        if (answer?.Verdict != LobbyVerdict.Retry || _now - firstAsked >= _cluster!.RetryFor)
            return false;
        _lobbyRetries.Add((_now + TimeSpan.FromMilliseconds(250), ask));
        return true;
    }

    // ---- the three requests that may leave this node ------------------------------------------------

    void AskQuickMatch(ClientSession session, JoinRandomRoom request) => AskQuickMatch(session, request, _now);

    void AskQuickMatch(ClientSession session, JoinRandomRoom request, TimeSpan firstAsked)
    {
        AskLobby(d => d.QuickMatchAsync(new QuickMatchRequest(_cluster!.Node, request.MaxPlayers, null)), (answer, error) =>
        {
            if (!StillAsking(session) || RetryLater(answer, firstAsked, () => AskQuickMatch(session, request, firstAsked)))
                return;
            if (error is not null)
                _log.LogWarning("The lobby did not answer a quick match: {Error}", error.Message);
            if (answer is { Verdict: LobbyVerdict.Redirect })
                SendRedirect(session, answer, quickMatchFor: request.MaxPlayers);
            else
                Fail(session, request.Kind, ErrorCode.NoMatchFound, "No open room with a free seat.");
        });
    }

    void AskJoinNamed(ClientSession session, JoinRoom request) => AskJoinNamed(session, request, _now);

    void AskJoinNamed(ClientSession session, JoinRoom request, TimeSpan firstAsked)
    {
        AskLobby(d => d.JoinNamedAsync(new JoinNamedRequest(_cluster!.Node, request.RoomName)), (answer, error) =>
        {
            if (!StillAsking(session) || RetryLater(answer, firstAsked, () => AskJoinNamed(session, request, firstAsked)))
                return;
            if (answer is { Verdict: LobbyVerdict.Redirect })
                SendRedirect(session, answer);
            else if (_rooms.ContainsKey(request.RoomName))
                HandleJoinRoom(session, request);
            else if (error is not null || answer?.Verdict == LobbyVerdict.Retry)
                Fail(session, request.Kind, ErrorCode.LobbyUnavailable, $"No room named {request.RoomName} here, and the lobby did not answer; try again.");
            else
                Fail(session, request.Kind, ErrorCode.RoomNotFound, $"No room named {request.RoomName}.");
        });
    }

    void AskCreate(ClientSession session, CreateRoom request) => AskCreate(session, request, _now);

    void AskCreate(ClientSession session, CreateRoom request, TimeSpan firstAsked)
    {
        var settings = MessageCodec.EncodeToArray(request with { RoomName = "" });
        var (_, key) = Listing(request.Properties, request.LobbyProperties);
        var ask = new CreateRequest(_cluster!.Node, request.RoomName, request.MaxPlayers, request.Flags, key, settings, HasRoomForAnother);
        AskLobby(d => d.CreateAsync(ask), (answer, error) =>
        {
            if (!StillAsking(session) || RetryLater(answer, firstAsked, () => AskCreate(session, request, firstAsked)))
                return;
            switch (answer?.Verdict)
            {
                case LobbyVerdict.Redirect:
                    SendRedirect(session, answer);
                    return;
                case LobbyVerdict.Local:
                    CreateHere(session, request, answer.Room);
                    return;
                case LobbyVerdict.NameTaken:
                    Fail(session, request.Kind, ErrorCode.NameTaken, $"A room named {request.RoomName} exists.");
                    return;
                case LobbyVerdict.NoCapacity:
                    Fail(session, request.Kind, ErrorCode.NoCapacity, "Every server is full; try again in a moment.");
                    return;
            }
            // Without the lobby a room without a name is still better made here than not at all; a name
            // could be another node's, so that waits for the lobby.
            if (request.RoomName.Length == 0)
                CreateHere(session, request, UniqueRoomName());
            else
                Fail(session, request.Kind, ErrorCode.LobbyUnavailable, "The lobby did not answer; try again.");
        });
    }

    void SendRedirect(ClientSession session, LobbyAnswer answer, int quickMatchFor = -1)
    {
        var ticket = new JoinTicket(answer.TicketId, answer.Node, answer.Incarnation, answer.Room, session.Token, answer.Create, answer.Settings ?? [], answer.ExpiresAtMs, quickMatchFor);
        Send(session, new Redirect(answer.Address, answer.Room, _cluster!.Tickets.Sign(ticket)));
    }

    // ---- the other end of a redirect ----------------------------------------------------------------

    void HandleTicketHello(ClientSession session, TicketHello request)
    {
        var fault = TicketFault.Forged;
        JoinTicket? ticket = null;
        if (_ticketGate is not null)
            fault = _ticketGate.Redeem(request.Ticket, request.Hello.ResumeToken, WallMs, out ticket);
        var vouched = fault == TicketFault.None ? ticket!.Player : null;
        HandleHello(session, request.Hello, vouched);
        if (session.State != SessionState.Ready)
            return;
        var kind = ticket?.Create == true ? MessageKind.CreateRoom : MessageKind.JoinRoom;
        if (_ticketGate is null)
        {
            Fail(session, kind, ErrorCode.TicketRefused, "This server takes no join tickets.");
            return;
        }
        if (fault != TicketFault.None)
        {
            Fail(session, kind, ErrorCode.TicketRefused, TicketGate.Describe(fault));
            return;
        }
        if (session.Token != ticket!.Player)
        {
            Fail(session, kind, ErrorCode.TicketRefused, "This player is connected to this server already.");
            return;
        }
        if (ticket.QuickMatchFor >= 0 && _rooms.TryGetValue(ticket.Room, out var offered) && !offered.IsJoinable)
        {
            // The seat the lobby offered went to a player of this node before the lobby heard of it; the quick
            // match asked for any room of its kind, and this node may well have another.
            HandleJoinRandomRoom(session, new JoinRandomRoom((byte)ticket.QuickMatchFor));
            return;
        }
        if (_rooms.ContainsKey(ticket.Room) || !ticket.Create)
        {
            HandleJoinRoom(session, new JoinRoom(ticket.Room));
            return;
        }
        // The first ticket into a room the lobby placed here creates it, with the settings its creator chose.
        if (MessageCodec.DecodeFromClient(ticket.Settings, _limits) is not CreateRoom settings)
            throw new ProtocolException(ProtocolError.InvalidValue, "ticket settings");
        if (!CreateRefused(session, settings))
            CreateHere(session, settings, ticket.Room);
    }

    // ---- reports and the other nodes' list --------------------------------------------------------

    /// <summary>Reports the node's rooms unless a report is still on its way; false when it waits.</summary>
    bool SendHeartbeat()
    {
        if (_heartbeatInFlight)
            return false;
        var rooms = new ReportedRoom[_rooms.Count];
        var i = 0;
        foreach (var room in _rooms.Values)
        {
            var (listed, key) = Listing(room.Properties, room.LobbyProperties);
            rooms[i++] = new ReportedRoom(room.Name, room.MaxPlayers, (byte)room.Players.Count, room.Flags, key, listed);
        }
        var cluster = _cluster!;
        var report = new NodeReport(cluster.Node, cluster.Address, cluster.Incarnation, ++_heartbeatSequence,
            Math.Max(0, cluster.MaxRooms - _rooms.Count), rooms, _ticketGate!.UsedTickets(WallMs));
        _heartbeatInFlight = true;
        AskLobby(d => d.HeartbeatAsync(report), (_, error) =>
        {
            _heartbeatInFlight = false;
            if (error is not null)
                _log.LogWarning("The lobby did not take this node's report: {Error}", error.Message);
        });
        if (_lobby.Count == 0 || _listInFlight || _now < _nextList)
            return true;
        _listInFlight = true;
        _nextList = _now + cluster.HeartbeatInterval;
        AskLobby(d => d.ListAsync(cluster.Node), (list, _) =>
        {
            _listInFlight = false;
            if (list is not null)
                ApplyRemoteList(list);
        });
        return true;
    }

    /// <summary>Tells the lobby's members what changed among the other nodes' rooms since the last list.</summary>
    void ApplyRemoteList(ListedRoom[] list)
    {
        var entries = new List<RoomListEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var room in list)
        {
            seen.Add(room.Name);
            if (_remoteListed.TryGetValue(room.Name, out var known) && known.PlayerCount == room.PlayerCount && known.Flags == room.Flags
                && known.ListedProperties.AsSpan().SequenceEqual(room.ListedProperties))
                continue;
            _remoteListed[room.Name] = room;
            entries.Add(RemoteEntry(room));
        }
        foreach (var name in _remoteListed.Keys.Where(n => !seen.Contains(n)).ToArray())
        {
            _remoteListed.Remove(name);
            entries.Add(new RoomListEntry(name, true, RoomFlags.None, 0, 0, []));
        }
        if (entries.Count == 0 || _lobby.Count == 0)
            return;
        foreach (var page in RoomListUpdate.Pages(entries, _limits, _scratch))
        {
            foreach (var member in _lobby)
                Send(member, page);
        }
    }

    /// <summary>The other nodes' rooms, for a client that has just joined the lobby.</summary>
    void AddRemoteListEntries(List<RoomListEntry> entries)
    {
        foreach (var room in _remoteListed.Values)
            entries.Add(RemoteEntry(room));
    }

    RoomListEntry RemoteEntry(ListedRoom room)
    {
        var reader = new PacketReader(room.ListedProperties, _limits);
        var properties = room.ListedProperties.Length == 0 ? [] : ValueCodec.ReadTable(ref reader, allowNull: false)!;
        return new RoomListEntry(room.Name, false, room.Flags, room.MaxPlayers, room.PlayerCount, properties);
    }

    /// <summary>
    /// A room's listed properties as the wire encodes them, and the same in a canonical order as its match key:
    /// two rooms whose listed properties are equal share a key whatever order they were set in.
    /// </summary>
    (byte[] Listed, string Key) Listing(Dictionary<string, object?> properties, string[] lobbyProperties)
    {
        if (lobbyProperties.Length == 0)
            return ([], "");
        var listed = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in lobbyProperties)
        {
            if (properties.TryGetValue(key, out var value))
                listed[key] = value;
        }
        if (listed.Count == 0)
            return ([], "");
        _scratch.Reset();
        ValueCodec.WriteTable(_scratch, listed);
        var bytes = _scratch.ToArray();
        return (bytes, Convert.ToHexString(bytes));
    }
}
