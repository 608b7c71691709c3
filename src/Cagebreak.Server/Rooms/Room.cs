using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Sessions;

namespace Cagebreak.Server.Rooms;

/// <summary>A room's state: seats, master, properties, objects and what late joiners are replayed.</summary>
internal sealed class Room(string name, byte maxPlayers, RoomFlags flags, int playerTtlMs, Dictionary<string, object?> properties, string[] lobbyProperties)
{
    readonly List<RoomPlayer> _players = [];
    readonly List<BufferedCall> _bufferedCalls = [];
    readonly Dictionary<int, ReplayShare> _shares = [];
    ConnectionId[]? _activeConnections;

    public string Name { get; } = name;
    public byte MaxPlayers { get; } = maxPlayers;
    public RoomFlags Flags { get; set; } = flags;
    public int PlayerTtlMs { get; } = playerTtlMs;
    public Dictionary<string, object?> Properties { get; set; } = properties;
    public string[] LobbyProperties { get; } = lobbyProperties;

    /// <summary>The identity that made the room, for the cap on rooms alive per client.</summary>
    public string CreatorToken { get; init; } = "";

    /// <summary>
    /// Seats by player number, ascending. Seats are taken, left, activated and deactivated only through this
    /// room's methods, which keep <see cref="ActiveConnections"/> true to them.
    /// </summary>
    public IReadOnlyList<RoomPlayer> Players => _players;

    /// <summary>
    /// The active players' connections, in seat order. Every relayed message is sent down this list, so it is
    /// kept as one array: reaching each connection through its seat and its session cost a cache miss apiece on
    /// a busy server.
    /// </summary>
    public ConnectionId[] ActiveConnections => _activeConnections ??= [.. _players.Where(p => p.IsActive).Select(p => p.Session!.Connection)];
    public int NextPlayerNumber { get; set; } = 1;

    /// <summary>The master client's number; 0 while no player is active.</summary>
    public int Master { get; set; }

    /// <summary>Live objects by view id; added and removed only through <see cref="AddObject"/> and <see cref="RemoveObject"/>.</summary>
    public Dictionary<int, NetObject> Objects { get; } = [];

    /// <summary>Live objects in spawn order, for the replay.</summary>
    public List<NetObject> SpawnOrder { get; } = [];

    /// <summary>Scene objects destroyed in the current scene.</summary>
    public HashSet<int> DestroyedSceneViews { get; } = [];

    /// <summary>Calls kept for late joiners, in the order they were made; kept and dropped only through this room's methods.</summary>
    public IReadOnlyList<BufferedCall> BufferedCalls => _bufferedCalls;

    /// <summary>Whether the lobby currently lists the room.</summary>
    public bool Listed { get; set; }
    public bool ListDirty { get; set; }

    public bool IsOpen => (Flags & RoomFlags.Open) != 0;
    public bool IsVisible => (Flags & RoomFlags.Visible) != 0;
    public bool HasFreeSeat => _players.Count < MaxPlayers;

    /// <summary>Listed and found by random joins: open, visible, with a free seat.</summary>
    public bool IsJoinable => IsOpen && IsVisible && HasFreeSeat;

    /// <summary>Gives <paramref name="player"/> a new seat (at the end: numbers only grow) and makes it active.</summary>
    public void AddPlayer(RoomPlayer player, ClientSession session)
    {
        _players.Add(player);
        Activate(player, session);
    }

    /// <summary>
    /// Frees a seat, active or kept. The calls its player buffered while not master go with it: otherwise a
    /// player who leaves and joins again, under a new number each time, would pile up calls without end.
    /// </summary>
    public void RemovePlayer(RoomPlayer player)
    {
        _players.Remove(player);
        _activeConnections = null;
        RemoveCalls(call => call.Share == player.Number);
        _shares.Remove(player.Number);
    }

    /// <summary>Puts a session in a seat of this room: a new one, or a kept one taken back.</summary>
    public void Activate(RoomPlayer player, ClientSession session)
    {
        player.Session = session;
        _activeConnections = null;
    }

    /// <summary>Keeps a seat for its player without a session, for a rejoin within the time-to-live.</summary>
    public void Deactivate(RoomPlayer player)
    {
        player.Session = null;
        _activeConnections = null;
    }

    /// <summary>The seat, active or kept, of the identity <paramref name="token"/>.</summary>
    public RoomPlayer? FindByToken(string token)
    {
        foreach (var player in _players)
        {
            if (player.Token == token)
                return player;
        }
        return null;
    }

    public RoomPlayer? Find(int number)
    {
        foreach (var player in _players)
        {
            if (player.Number == number)
                return player;
        }
        return null;
    }

    public RoomPlayer? FindActive(int number) => Find(number) is { IsActive: true } player ? player : null;

    public int LowestActiveNumber()
    {
        foreach (var player in _players)
        {
            if (player.IsActive)
                return player.Number;
        }
        return 0;
    }

    /// <summary>Who controls an object: its owner, or the master for room objects and scene objects.</summary>
    public int ControllerOf(int viewId) => Objects.TryGetValue(viewId, out var obj) && obj.Owner != 0 ? obj.Owner : Master;

    /// <summary>What <paramref name="share"/> holds in the replay now.</summary>
    public ReplayShare Share(int share)
    {
        if (!_shares.TryGetValue(share, out var entry))
            _shares[share] = entry = new ReplayShare();
        return entry;
    }

    public void AddObject(NetObject obj)
    {
        Objects.Add(obj.ViewId, obj);
        SpawnOrder.Add(obj);
        var share = Share(obj.Share);
        share.Objects++;
        share.Bytes += obj.ReplayBytes;
    }

    public void RemoveObject(NetObject obj)
    {
        if (!Objects.Remove(obj.ViewId))
            return;
        SpawnOrder.Remove(obj);
        if (_shares.TryGetValue(obj.Share, out var share))
        {
            share.Objects--;
            share.Bytes -= obj.ReplayBytes;
        }
        RemoveCalls(call => call.ViewId == obj.ViewId);
    }

    public void BufferCall(BufferedCall call)
    {
        _bufferedCalls.Add(call);
        var share = Share(call.Share);
        share.Calls++;
        share.Bytes += call.Packet.Length;
    }

    /// <summary>Drops the buffered calls that <paramref name="match"/> picks, giving their budget back.</summary>
    public void RemoveCalls(Predicate<BufferedCall> match)
    {
        foreach (var call in _bufferedCalls)
        {
            if (match(call) && _shares.TryGetValue(call.Share, out var share))
            {
                share.Calls--;
                share.Bytes -= call.Packet.Length;
            }
        }
        _bufferedCalls.RemoveAll(match);
    }

    public PlayerInfo[] PlayerInfos()
    {
        var infos = new PlayerInfo[_players.Count];
        for (var i = 0; i < infos.Length; i++)
            infos[i] = Info(_players[i]);
        return infos;
    }

    public static PlayerInfo Info(RoomPlayer player) => new(player.Number, player.Nickname, player.IsActive, player.Properties);

    public RoomListEntry ListEntry()
    {
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in LobbyProperties)
        {
            if (Properties.TryGetValue(key, out var value))
                listed[key] = value;
        }
        return new RoomListEntry(Name, false, Flags, MaxPlayers, (byte)_players.Count, listed);
    }
}
