using Cagebreak.Protocol.Messages;

namespace Cagebreak.Platform.Networking;

/// <summary>A team of the teams add-on.</summary>
/// <param name="Code">The code carried in the player's properties (1 to 255).</param>
/// <param name="Name">A display name.</param>
public sealed record NetworkTeam(byte Code, string Name)
{
    /// <inheritdoc/>
    public override string ToString() => $"{Name} [{Code}]";
}

/// <summary>
/// The teams add-on: a player's team is a code in its player properties, so every client agrees on it and a
/// late joiner sees it. Joining, switching and leaving are compare-and-set requests against the code the
/// client last saw, so two clients moving the same player cannot both win.
/// </summary>
public sealed class NetworkTeams
{
    readonly NetworkClient _client;
    readonly List<NetworkTeam> _teams = [new NetworkTeam(1, "Blue"), new NetworkTeam(2, "Red")];

    internal NetworkTeams(NetworkClient client) => _client = client;

    /// <summary>Raised when a player is seen entering a team (on every client).</summary>
    public event Action<NetworkPlayer, NetworkTeam>? PlayerJoinedTeam;

    /// <summary>Raised when a player is seen leaving a team, also when it leaves the room.</summary>
    public event Action<NetworkPlayer, NetworkTeam>? PlayerLeftTeam;

    /// <summary>The configured teams.</summary>
    public IReadOnlyList<NetworkTeam> Teams => _teams;

    /// <summary>Replaces the configured teams (codes must be distinct and non-zero).</summary>
    public void Configure(IEnumerable<NetworkTeam> teams)
    {
        var list = teams.ToList();
        if (list.Exists(t => t.Code == 0) || list.Select(t => t.Code).Distinct().Count() != list.Count)
            throw new ArgumentException("Team codes must be distinct and non-zero.", nameof(teams));
        _teams.Clear();
        _teams.AddRange(list);
    }

    /// <summary>The team with <paramref name="code"/>, or null.</summary>
    public NetworkTeam? Find(byte code) => _teams.Find(t => t.Code == code);

    /// <summary>The players of the current room in team <paramref name="code"/>, by player number.</summary>
    public NetworkPlayer[] GetTeamMembers(byte code) =>
        _client.CurrentRoom is { } room ? [.. room.Players.Values.Where(p => CodeOf(p) == code)] : [];

    /// <summary>How many players of the current room are in team <paramref name="code"/>.</summary>
    public int GetTeamMembersCount(byte code) => GetTeamMembers(code).Length;

    internal static byte CodeOf(NetworkPlayer player) =>
        player.CustomProperties.TryGetValue(WellKnownKeys.Team, out var value) && value is byte code ? code : (byte)0;

    internal NetworkTeam? TeamOf(NetworkPlayer player) => CodeOf(player) is var code and not 0 ? Find(code) : null;

    internal bool Join(NetworkPlayer player, byte code)
    {
        if (CodeOf(player) != 0)
        {
            _client.World.Log.Warning($"{player} is already in a team; switch instead.");
            return false;
        }
        return Set(player, code);
    }

    internal bool Switch(NetworkPlayer player, byte code)
    {
        if (CodeOf(player) == code)
            return false;
        return Set(player, code);
    }

    internal bool Leave(NetworkPlayer player)
    {
        if (CodeOf(player) == 0)
            return false;
        if (!_client.InRoom)
        {
            // Out of the room there is nobody to tell; the entry simply forgets its team.
            var team = TeamOf(player);
            player.ApplyChanges(new Dictionary<string, object?> { [WellKnownKeys.Team] = null });
            if (team is not null)
                Raise(PlayerLeftTeam, player, team);
            return true;
        }
        return SetCode(player, null);
    }

    bool Set(NetworkPlayer player, byte code)
    {
        if (Find(code) is null)
        {
            _client.World.Log.Warning($"No team has the code {code}.");
            return false;
        }
        return SetCode(player, code);
    }

    bool SetCode(NetworkPlayer player, byte? code)
    {
        var current = CodeOf(player);
        var expected = new Dictionary<string, object?> { [WellKnownKeys.Team] = current == 0 ? null : current };
        return _client.SetPlayerProperties(player, new Dictionary<string, object?> { [WellKnownKeys.Team] = code }, expected, allowReserved: true);
    }

    /// <summary>Compares the code before and after a property change and tells the subscribers.</summary>
    internal void OnPropertiesChanging(NetworkPlayer player, IReadOnlyDictionary<string, object?> changes, byte before)
    {
        if (!changes.ContainsKey(WellKnownKeys.Team))
            return;
        var after = CodeOf(player);
        if (after == before)
            return;
        if (before != 0 && Find(before) is { } left)
            Raise(PlayerLeftTeam, player, left);
        if (after != 0 && Find(after) is { } joined)
            Raise(PlayerJoinedTeam, player, joined);
    }

    internal void OnPlayerRemoved(NetworkPlayer player)
    {
        if (TeamOf(player) is { } team)
            Raise(PlayerLeftTeam, player, team);
    }

    void Raise(Action<NetworkPlayer, NetworkTeam>? handlers, NetworkPlayer player, NetworkTeam team)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<NetworkPlayer, NetworkTeam>>())
        {
            try
            {
                handler(player, team);
            }
            catch (Exception e)
            {
                _client.World.Log.Fault("A team notification handler threw", e);
            }
        }
    }
}
