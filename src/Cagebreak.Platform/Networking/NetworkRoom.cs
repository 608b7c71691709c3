using Cagebreak.Protocol.Messages;

namespace Cagebreak.Platform.Networking;

/// <summary>The room the client is in, as the server last reported it.</summary>
public sealed class NetworkRoom
{
    readonly NetworkClient _client;
    readonly SortedDictionary<int, NetworkPlayer> _players = [];
    readonly Dictionary<string, object?> _properties;

    internal NetworkRoom(NetworkClient client, JoinedRoom joined)
    {
        _client = client;
        Name = joined.RoomName;
        MaxPlayers = joined.MaxPlayers;
        Flags = joined.Flags;
        PlayerTtl = joined.PlayerTtlMs;
        MasterClientId = joined.MasterClient;
        _properties = new Dictionary<string, object?>(joined.Properties, StringComparer.Ordinal);
        PropertiesListedInLobby = joined.LobbyProperties;
    }

    /// <summary>The room's name.</summary>
    public string Name { get; }

    /// <summary>Human seats.</summary>
    public byte MaxPlayers { get; }

    /// <summary>Milliseconds an inactive player keeps its seat.</summary>
    public int PlayerTtl { get; }

    /// <summary>The player number of the master client.</summary>
    public int MasterClientId { get; internal set; }

    /// <summary>The property keys the lobby lists with the room.</summary>
    public IReadOnlyList<string> PropertiesListedInLobby { get; }

    internal RoomFlags Flags { get; set; }

    /// <summary>Seats taken, inactive players included.</summary>
    public int PlayerCount => _players.Count;

    /// <summary>The players by number, inactive ones included.</summary>
    public IReadOnlyDictionary<int, NetworkPlayer> Players => _players;

    /// <summary>The room's custom properties.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;

    /// <summary>
    /// Whether new players may join. Only the master client can change it; the new value shows once the
    /// server confirms it.
    /// </summary>
    public bool IsOpen
    {
        get => (Flags & RoomFlags.Open) != 0;
        set => _client.SetRoomFlags(RoomFlags.Open, value);
    }

    /// <summary>Whether the room is listed and found by random joins (master client only, like <see cref="IsOpen"/>).</summary>
    public bool IsVisible
    {
        get => (Flags & RoomFlags.Visible) != 0;
        set => _client.SetRoomFlags(RoomFlags.Visible, value);
    }

    /// <summary>The player with number <paramref name="number"/>, or null.</summary>
    public NetworkPlayer? GetPlayer(int number) => _players.GetValueOrDefault(number);

    /// <summary>
    /// Asks the server to change room properties; a null value removes its key. With <paramref name="expected"/>
    /// the change happens only if every expected key holds exactly that value (null: absent). Every client,
    /// this one included, sees the change in the properties-changed callback. Returns whether it was sent.
    /// </summary>
    public bool SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null) =>
        _client.SetRoomProperties(properties, expected);

    internal void Add(NetworkPlayer player) => _players[player.Number] = player;

    internal bool Remove(int number) => _players.Remove(number);

    internal void ApplyChanges(IReadOnlyDictionary<string, object?> changes) => Apply(_properties, changes);

    internal static void Apply(Dictionary<string, object?> table, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
                table.Remove(key);
            else
                table[key] = value;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"Room '{Name}' ({PlayerCount}/{MaxPlayers})";
}
