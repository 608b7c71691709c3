namespace Cagebreak.Server.Sessions;

/// <summary>Where a connection stands with the server.</summary>
internal enum SessionState : byte
{
    /// <summary>Connected, hello not yet received.</summary>
    AwaitingHello,
    /// <summary>Introduced; may use the service.</summary>
    Ready,
    /// <summary>Being disconnected; whatever it still sends is ignored.</summary>
    Closing,
}
