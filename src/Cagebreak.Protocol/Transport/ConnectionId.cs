namespace Cagebreak.Protocol.Transport;

/// <summary>One connection of a transport; never reused within one transport's life.</summary>
/// <param name="Value">The number.</param>
public readonly record struct ConnectionId(int Value);
