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

    /// <summary>
    /// Largest reliable message either side reassembles from fragments (the wire's largest packet); fragments of
    /// a larger one are dropped before they are held.
    /// </summary>
    public int MaxMessageBytes { get; init; } = ProtocolLimits.Default.MaxPacketBytes;

    /// <summary>
    /// Connections from one address that have not yet sent anything; a further one from there closes the oldest.
    /// A real client speaks within a round trip of being let in, so only silent ones are pushed out.
    /// </summary>
    public int MaxSilentPerAddress { get; init; } = 256;

    /// <summary>Connections, from anywhere, that have not yet sent anything; a further one closes the oldest.</summary>
    public int MaxSilent { get; init; } = 2048;

    /// <summary>Milliseconds a connection may stay without sending anything before it is closed.</summary>
    public int SilentTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// Bytes a server asks for its socket's receive buffer: what arrives while one pass runs must fit there, or the
    /// kernel drops it and the clients resend it. The system may grant less (Linux: net.core.rmem_max, which an
    /// operator raises with sysctl for a busy server); clients keep the library's buffer.
    /// </summary>
    public int ReceiveBufferBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>
    /// Most datagrams a server reads from one socket per poll before it handles and answers them; 0 reads until
    /// the socket is empty. A pass that read until empty never ended while the datagrams came in faster than it
    /// read them (resends of what it had not acknowledged yet, because it was still reading), so it sent nothing,
    /// acknowledged nothing, and everything was resent again. A normal pass reads a few thousand at most; the
    /// rest waits in the receive buffer for the next pass.
    /// </summary>
    public int MaxReceivePerPoll { get; init; } = 8192;
}
