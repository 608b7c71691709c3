using System.Globalization;

namespace Cagebreak.Platform.Networking;

/// <summary>
/// A player of the room the client is in. The local player's entry lives as long as the client; the others'
/// as long as they are in the room.
/// </summary>
public sealed class NetworkPlayer
{
    readonly NetworkClient _client;
    Dictionary<string, object?> _properties = new(StringComparer.Ordinal);

    internal NetworkPlayer(NetworkClient client, int number, string nickname, bool isLocal)
    {
        _client = client;
        Number = number;
        Nickname = nickname;
        IsLocal = isLocal;
    }

    /// <summary>The player number in the room, from 1 and never reused there; -1 for the local player outside a room.</summary>
    public int Number { get; internal set; }

    /// <summary>The nickname the player carries.</summary>
    public string Nickname { get; internal set; }

    /// <summary>Whether this is this client's own player.</summary>
    public bool IsLocal { get; }

    /// <summary>Away with its seat kept: it may come back under the same number.</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>Whether this player is the room's master client.</summary>
    public bool IsMasterClient => _client.CurrentRoom is { } room && room.MasterClientId == Number && Number > 0;

    /// <summary>The player's custom properties as the server last reported them.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;

    /// <summary>
    /// Asks the server to change this player's properties (one's own, or anyone's when master); a null value
    /// removes its key. With <paramref name="expected"/>, the change happens only if every expected key holds
    /// exactly that value (null: absent). The new values arrive with the properties-changed callback, on
    /// every client including this one. Returns whether the request was sent.
    /// </summary>
    public bool SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null) =>
        _client.SetPlayerProperties(this, properties, expected);

    /// <summary>This player's team of the teams add-on, or null.</summary>
    public NetworkTeam? GetTeam() => _client.Teams.TeamOf(this);

    /// <summary>Puts this player into team <paramref name="code"/> if it is in none yet.</summary>
    public bool JoinTeam(byte code) => _client.Teams.Join(this, code);

    /// <summary>Moves this player from its team into team <paramref name="code"/>.</summary>
    public bool SwitchTeam(byte code) => _client.Teams.Switch(this, code);

    /// <summary>Takes this player out of its team.</summary>
    public bool LeaveCurrentTeam() => _client.Teams.Leave(this);

    internal void ReplaceProperties(Dictionary<string, object?> properties) =>
        _properties = new Dictionary<string, object?>(properties, StringComparer.Ordinal);

    internal void ApplyChanges(IReadOnlyDictionary<string, object?> changes) => NetworkRoom.Apply(_properties, changes);

    /// <summary>"#03 'Ann####12'": the number and the nickname.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{Number:00} '{Nickname}'");
}
