using System.Globalization;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Server.Lobby;

/// <summary>The lobby's timings.</summary>
public sealed class LobbyRulesOptions
{
    /// <summary>A node not heard for this long is gone, and its rooms with it.</summary>
    public TimeSpan NodeTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a ticket, and the seat it promises, lasts.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a promise outlives its ticket: a ticket redeemed in its last moment is reported up to one
    /// heartbeat later, and its seat must not be offered twice meanwhile.
    /// </summary>
    public TimeSpan ReportGrace { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// How long a freshly started lobby answers "retry": until then it may not have heard every node, and
    /// "nothing found" would send players to create rooms that already exist. Zero for a lobby that cannot
    /// have lost anything (the in-process one).
    /// </summary>
    public TimeSpan WarmUp { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Distinguishes the names this run of the lobby chooses from any an earlier run chose that a node still holds.</summary>
    public string Tag { get; init; } = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3)).ToLowerInvariant();
}

/// <summary>
/// The lobby's state and decisions, with no threads, clocks or network of its own: every call names the
/// time, so the in-process lobby, the cluster's grain and the tests share exactly these rules. Single-threaded:
/// the caller serialises calls.
/// </summary>
public sealed class LobbyRules
{
    readonly LobbyRulesOptions _options;
    readonly long _startedMs;
    readonly Dictionary<string, NodeState> _nodes = new(StringComparer.Ordinal);
    readonly Dictionary<string, RoomEntry> _rooms = new(StringComparer.Ordinal);
    readonly Dictionary<string, SeatPromise> _promises = new(StringComparer.Ordinal);
    readonly Dictionary<byte, Dictionary<string, SortedSet<RoomEntry>>> _open = [];
    readonly List<string> _scratch = [];
    long _counter;

    /// <summary>A lobby started at <paramref name="nowMs"/> (Unix milliseconds).</summary>
    public LobbyRules(LobbyRulesOptions options, long nowMs)
    {
        _options = options;
        _startedMs = nowMs;
    }

    /// <summary>Nodes the lobby counts as alive.</summary>
    public int NodeCount => _nodes.Count;

    /// <summary>Rooms known, pending ones included.</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>Seats promised by tickets not yet reported used nor expired.</summary>
    public int PromisedSeats => _promises.Count;

    /// <summary>Whether a room of that name is known and still waiting for its node to report it.</summary>
    public bool IsPending(string room) => _rooms.TryGetValue(room, out var entry) && entry.Pending;

    /// <summary>Seats of the room not taken nor promised; -1 for an unknown room.</summary>
    public int FreeSeats(string room) => _rooms.TryGetValue(room, out var entry) ? entry.Free : -1;

    bool WarmingUp(long nowMs) => nowMs - _startedMs < (long)_options.WarmUp.TotalMilliseconds;

    long TicketMs => (long)_options.TicketLifetime.TotalMilliseconds;

    long GraceMs => (long)_options.ReportGrace.TotalMilliseconds;

    /// <summary>Applies a node's report; false (and nothing changed) when it is of an older run or overtaken by a newer report.</summary>
    public bool Heartbeat(NodeReport report, long nowMs)
    {
        Expire(nowMs);
        if (_nodes.TryGetValue(report.Node, out var node))
        {
            if (report.Incarnation < node.Incarnation || (report.Incarnation == node.Incarnation && report.Sequence <= node.Sequence))
                return false;
            if (report.Incarnation > node.Incarnation)
            {
                // A restarted node lost every room of its earlier run.
                RemoveRoomsOf(node, keepPending: true);
                node.Incarnation = report.Incarnation;
            }
        }
        else
        {
            node = new NodeState(report.Node) { Incarnation = report.Incarnation };
            _nodes.Add(report.Node, node);
        }
        node.Sequence = report.Sequence;
        node.Address = report.Address;
        node.FreeRooms = report.FreeRooms;
        node.LastHeardMs = nowMs;

        foreach (var id in report.UsedTickets)
        {
            if (_promises.Remove(id, out var promise) && _rooms.TryGetValue(promise.Room, out var promised))
            {
                Unindex(promised);
                promised.Promised--;
                // A used ticket confirms the room even if it never shows as open (a room full at once).
                if (promised.Node == node.Name && promised.Pending)
                {
                    promised.Pending = false;
                    node.PendingRooms--;
                }
                Index(promised);
            }
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var reported in report.Rooms)
        {
            seen.Add(reported.Name);
            if (!_rooms.TryGetValue(reported.Name, out var entry))
            {
                entry = new RoomEntry(reported.Name);
                _rooms.Add(reported.Name, entry);
            }
            else if (entry.Node != node.Name)
            {
                // Two nodes with one name: the node that holds it wins over a stale or pending entry elsewhere.
                RemoveEntry(entry);
            }
            else if (entry.Pending)
            {
                node.PendingRooms--;
            }
            Unindex(entry);
            entry.Node = node.Name;
            entry.Pending = false;
            entry.MaxPlayers = reported.MaxPlayers;
            entry.PlayerCount = reported.PlayerCount;
            entry.Flags = reported.Flags;
            entry.MatchKey = reported.MatchKey;
            entry.ListedProperties = reported.ListedProperties;
            entry.Settings = null;
            node.Rooms.Add(entry.Name);
            Index(entry);
        }
        _scratch.Clear();
        foreach (var name in node.Rooms)
        {
            if (!seen.Contains(name) && _rooms.TryGetValue(name, out var entry) && !entry.Pending)
                _scratch.Add(name);
        }
        foreach (var name in _scratch)
            RemoveRoom(name);
        return true;
    }

    /// <summary>The fullest room with a free seat on another node, with a promise of that seat.</summary>
    public LobbyAnswer QuickMatch(QuickMatchRequest request, long nowMs)
    {
        Expire(nowMs);
        if (WarmingUp(nowMs))
            return LobbyAnswer.Retry;
        RoomEntry? best = null;
        if (request.MaxPlayers != 0)
            best = Best(request.MaxPlayers, request);
        else
        {
            foreach (var capacity in _open.Keys)
            {
                var candidate = Best(capacity, request);
                if (candidate is not null && (best is null || candidate.IndexedFree < best.IndexedFree))
                    best = candidate;
            }
        }
        return best is null ? LobbyAnswer.NotFound : Promise(best, nowMs);
    }

    RoomEntry? Best(byte capacity, QuickMatchRequest request)
    {
        if (!_open.TryGetValue(capacity, out var byKey))
            return null;
        RoomEntry? best = null;
        foreach (var (key, rooms) in byKey)
        {
            if (request.MatchKey is not null && key != request.MatchKey)
                continue;
            foreach (var room in rooms)
            {
                // Ordered fullest first: the first of another node is this bucket's best.
                if (room.Node == request.FromNode)
                    continue;
                if (best is null || room.IndexedFree < best.IndexedFree)
                    best = room;
                break;
            }
        }
        return best;
    }

    /// <summary>The node of a room known by name, with a promise of a seat (the room's node checks whether there is one).</summary>
    public LobbyAnswer JoinNamed(JoinNamedRequest request, long nowMs)
    {
        Expire(nowMs);
        if (WarmingUp(nowMs))
            return LobbyAnswer.Retry;
        if (!_rooms.TryGetValue(request.Room, out var room) || room.Node == request.FromNode)
            return LobbyAnswer.NotFound;
        return Promise(room, nowMs);
    }

    /// <summary>Where a new room goes: the asking node when it has room, otherwise the node with the most room.</summary>
    public LobbyAnswer Create(CreateRequest request, long nowMs)
    {
        Expire(nowMs);
        if (WarmingUp(nowMs))
            return LobbyAnswer.Retry;
        if (request.Room.Length > 0 && _rooms.TryGetValue(request.Room, out var existing) && existing.Node != request.FromNode)
            return new LobbyAnswer(LobbyVerdict.NameTaken, existing.Node, Room: request.Room);
        NodeState? target = null;
        if (request.FitsLocally)
            target = _nodes.GetValueOrDefault(request.FromNode) ?? new NodeState(request.FromNode);
        else
        {
            foreach (var node in _nodes.Values)
            {
                if (node.Name != request.FromNode && node.Spare > 0 && (target is null || node.Spare > target.Spare))
                    target = node;
            }
        }
        if (target is null)
            return new LobbyAnswer(LobbyVerdict.NoCapacity);
        var name = request.Room.Length > 0 ? request.Room : NewName();
        var entry = new RoomEntry(name)
        {
            Node = target.Name,
            Pending = true,
            PendingUntilMs = nowMs + TicketMs + GraceMs,
            MaxPlayers = request.MaxPlayers,
            Flags = request.Flags,
            MatchKey = request.MatchKey,
            Settings = request.Settings,
        };
        if (_rooms.Remove(name, out var stale))
            RemoveEntry(stale);
        _rooms.Add(name, entry);
        if (_nodes.TryGetValue(target.Name, out var known))
        {
            known.Rooms.Add(name);
            known.PendingRooms++;
        }
        if (request.FitsLocally)
        {
            Index(entry);
            return new LobbyAnswer(LobbyVerdict.Local, target.Name, target.Address, name);
        }
        return Promise(entry, nowMs);
    }

    string NewName()
    {
        string name;
        do
            name = string.Create(CultureInfo.InvariantCulture, $"room-{_options.Tag}-{++_counter}");
        while (_rooms.ContainsKey(name));
        return name;
    }

    /// <summary>The rooms other nodes list (open, visible, with a seat); null while warming up, when the list may be missing nodes.</summary>
    public ListedRoom[]? List(string fromNode, long nowMs)
    {
        Expire(nowMs);
        if (WarmingUp(nowMs))
            return null;
        var list = new List<ListedRoom>();
        foreach (var room in _rooms.Values)
        {
            if (!room.Pending && room.Node != fromNode && (room.Flags & (RoomFlags.Open | RoomFlags.Visible)) == (RoomFlags.Open | RoomFlags.Visible)
                && room.PlayerCount < room.MaxPlayers)
                list.Add(new ListedRoom(room.Node, room.Name, room.MaxPlayers, room.PlayerCount, room.Flags, room.ListedProperties));
        }
        return [.. list];
    }

    LobbyAnswer Promise(RoomEntry room, long nowMs)
    {
        var id = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        var expires = nowMs + TicketMs;
        _promises.Add(id, new SeatPromise(room.Name, expires + GraceMs));
        Unindex(room);
        room.Promised++;
        if (room.Pending)
            room.PendingUntilMs = Math.Max(room.PendingUntilMs, expires + GraceMs);
        Index(room);
        var node = _nodes.GetValueOrDefault(room.Node);
        return new LobbyAnswer(LobbyVerdict.Redirect, room.Node, node?.Address ?? "", room.Name, room.Pending, room.Pending ? room.Settings : null, id, expires,
            node?.Incarnation ?? 0);
    }

    /// <summary>Forgets what time has ended: promises, rooms nobody created, nodes gone silent.</summary>
    void Expire(long nowMs)
    {
        _scratch.Clear();
        foreach (var (id, promise) in _promises)
        {
            if (promise.UntilMs <= nowMs)
                _scratch.Add(id);
        }
        foreach (var id in _scratch)
        {
            _promises.Remove(id, out var promise);
            if (_rooms.TryGetValue(promise.Room, out var room))
            {
                Unindex(room);
                room.Promised--;
                Index(room);
            }
        }
        _scratch.Clear();
        foreach (var room in _rooms.Values)
        {
            if (room.Pending && room.PendingUntilMs <= nowMs)
                _scratch.Add(room.Name);
        }
        foreach (var name in _scratch)
            RemoveRoom(name);
        _scratch.Clear();
        foreach (var node in _nodes.Values)
        {
            if (nowMs - node.LastHeardMs >= (long)_options.NodeTimeout.TotalMilliseconds)
                _scratch.Add(node.Name);
        }
        foreach (var name in _scratch)
        {
            _nodes.Remove(name, out var node);
            RemoveRoomsOf(node!, keepPending: false);
        }
    }

    void RemoveRoomsOf(NodeState node, bool keepPending)
    {
        foreach (var name in node.Rooms.ToArray())
        {
            if (_rooms.TryGetValue(name, out var room) && (!keepPending || !room.Pending))
                RemoveRoom(name);
        }
    }

    void RemoveRoom(string name)
    {
        if (_rooms.Remove(name, out var room))
            RemoveEntry(room);
    }

    void RemoveEntry(RoomEntry room)
    {
        Unindex(room);
        if (_nodes.TryGetValue(room.Node, out var node))
        {
            node.Rooms.Remove(room.Name);
            if (room.Pending)
                node.PendingRooms--;
        }
        room.Pending = false;
    }

    void Index(RoomEntry room)
    {
        var free = room.Free;
        if (free <= 0 || (room.Flags & (RoomFlags.Open | RoomFlags.Visible)) != (RoomFlags.Open | RoomFlags.Visible))
            return;
        if (!_open.TryGetValue(room.MaxPlayers, out var byKey))
            _open.Add(room.MaxPlayers, byKey = new Dictionary<string, SortedSet<RoomEntry>>(StringComparer.Ordinal));
        if (!byKey.TryGetValue(room.MatchKey, out var set))
            byKey.Add(room.MatchKey, set = new SortedSet<RoomEntry>(FullestFirst.Instance));
        room.IndexedFree = free;
        room.IndexedIn = set;
        set.Add(room);
    }

    void Unindex(RoomEntry room)
    {
        room.IndexedIn?.Remove(room);
        room.IndexedIn = null;
    }

    sealed class NodeState(string name)
    {
        public string Name { get; } = name;
        public string Address { get; set; } = "";
        public long Incarnation { get; set; }
        public long Sequence { get; set; } = long.MinValue;
        public int FreeRooms { get; set; }
        public int PendingRooms { get; set; }
        public long LastHeardMs { get; set; }
        public HashSet<string> Rooms { get; } = new(StringComparer.Ordinal);

        /// <summary>Rooms it still takes, less those the lobby already sent its way.</summary>
        public int Spare => FreeRooms - PendingRooms;
    }

    sealed class RoomEntry(string name)
    {
        public string Name { get; } = name;
        public string Node { get; set; } = "";
        public bool Pending { get; set; }
        public long PendingUntilMs { get; set; }
        public byte MaxPlayers { get; set; }
        public byte PlayerCount { get; set; }
        public RoomFlags Flags { get; set; }
        public string MatchKey { get; set; } = "";
        public byte[] ListedProperties { get; set; } = [];
        public byte[]? Settings { get; set; }
        public int Promised { get; set; }
        public int Free => MaxPlayers - PlayerCount - Promised;

        /// <summary>The free seats when the entry was indexed: its sort key, which must not change while it is in a set.</summary>
        public int IndexedFree { get; set; }
        public SortedSet<RoomEntry>? IndexedIn { get; set; }
    }

    readonly record struct SeatPromise(string Room, long UntilMs);

    sealed class FullestFirst : IComparer<RoomEntry>
    {
        public static readonly FullestFirst Instance = new();

        public int Compare(RoomEntry? x, RoomEntry? y)
        {
            var byFree = x!.IndexedFree.CompareTo(y!.IndexedFree);
            return byFree != 0 ? byFree : string.CompareOrdinal(x.Name, y.Name);
        }
    }
}
