namespace Cagebreak.Protocol.Messages;

/// <summary>A room's open and visible flags.</summary>
[Flags]
public enum RoomFlags : byte
{
    /// <summary>Closed and invisible.</summary>
    None = 0,
    /// <summary>New players may join.</summary>
    Open = 1,
    /// <summary>The room is listed in the lobby and found by random joins.</summary>
    Visible = 2,
}
