namespace Cagebreak.Platform.Networking;

/// <summary>A raised event as it arrived.</summary>
/// <param name="Code">The event code.</param>
/// <param name="Sender">The raiser's player number, as the server stamped it.</param>
/// <param name="CustomData">The payload, in the exact types it was raised with (the game raises object arrays).</param>
public sealed record NetworkEvent(byte Code, int Sender, object? CustomData);
