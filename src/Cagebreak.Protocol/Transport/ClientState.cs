namespace Cagebreak.Protocol.Transport;

/// <summary>Where a client transport stands.</summary>
public enum ClientState : byte
{
    /// <summary>Not connected and not trying.</summary>
    Disconnected = 0,
    /// <summary>Connecting.</summary>
    Connecting = 1,
    /// <summary>Connected.</summary>
    Connected = 2,
}
