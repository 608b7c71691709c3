namespace Cagebreak.Platform.Networking;

/// <summary>A room as the lobby lists it.</summary>
/// <param name="Name">The room's name.</param>
/// <param name="RemovedFromList">The room left the list (closed, hidden, full or gone); the other fields are empty.</param>
/// <param name="IsOpen">New players may join.</param>
/// <param name="IsVisible">Listed and found by random joins.</param>
/// <param name="MaxPlayers">Human capacity.</param>
/// <param name="PlayerCount">Seats taken.</param>
/// <param name="CustomProperties">The properties the creator chose to list.</param>
public sealed record RoomInfo(string Name, bool RemovedFromList, bool IsOpen, bool IsVisible, byte MaxPlayers, int PlayerCount,
    IReadOnlyDictionary<string, object?> CustomProperties);
