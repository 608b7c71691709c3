using Cagebreak.Server.Sessions;

namespace Cagebreak.Server.Rooms;

/// <summary>A seat in a room: an active player, or an inactive one whose seat is kept.</summary>
internal sealed class RoomPlayer(int number, string token, string nickname)
{
    public int Number { get; } = number;
    public string Token { get; } = token;
    public string Nickname { get; set; } = nickname;
    public Dictionary<string, object?> Properties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The connection while active; null while the seat is kept for a return. Set through the room's <see cref="Room.Activate"/> and <see cref="Room.Deactivate"/>.</summary>
    public ClientSession? Session { get; set; }

    /// <summary>When a kept seat is given up.</summary>
    public TimeSpan InactiveUntil { get; set; }

    public bool IsActive => Session is not null;
}
