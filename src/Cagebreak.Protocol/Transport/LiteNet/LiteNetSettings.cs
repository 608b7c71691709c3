namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>Settings of the UDP transports.</summary>
public sealed class LiteNetSettings
{
    /// <summary>The key a client must present; connections with another key are rejected.</summary>
    public string ConnectionKey { get; init; } = "cagebreak";

    /// <summary>Milliseconds without a packet after which a connection times out.</summary>
    public int DisconnectTimeoutMs { get; init; } = 10_000;

    /// <summary>Most connections the server accepts at once.</summary>
    public int MaxConnections { get; init; } = 4096;
}
