namespace Cagebreak.Platform.Networking;

/// <summary>
/// What a remote-call handler may learn about the call, by declaring a last parameter of this type.
/// </summary>
/// <param name="Sender">The calling player (null when it has left the room since).</param>
/// <param name="SenderNumber">The caller's player number as the server stamped it; never what the caller claims.</param>
/// <param name="Timestamp">
/// Network time at which this client ran the call: at once for the sender's own copy, on arrival for the
/// others (the wire carries no send time).
/// </param>
/// <param name="View">The networked object the call ran on.</param>
public readonly record struct NetworkMessageInfo(NetworkPlayer? Sender, int SenderNumber, double Timestamp, NetworkView View);
