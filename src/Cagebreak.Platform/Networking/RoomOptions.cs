namespace Cagebreak.Platform.Networking;

/// <summary>How a room is created.</summary>
public sealed class RoomOptions
{
    /// <summary>Human seats; 0 means as many as the service allows.</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>New players may join.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>Listed in the lobby and found by random joins.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Milliseconds a player who leaves as inactive keeps its seat; 0 keeps none.</summary>
    public int PlayerTtl { get; set; }

    /// <summary>The room's initial custom properties.</summary>
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = [];

    /// <summary>Which of the custom properties the lobby lists with the room.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
