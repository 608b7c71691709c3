namespace Cagebreak.Protocol.Codec;

/// <summary>A player of the room named in a payload, by player number.</summary>
/// <param name="Number">The player's number in its room (from 1).</param>
public readonly record struct PlayerRef(int Number);
