namespace Cagebreak.Server.Hosting;

/// <summary>The dedicated server's deployment settings (section "Server" of the configuration).</summary>
public sealed class ServerSettings
{
    /// <summary>UDP port to listen on.</summary>
    public int Port { get; set; } = 5055;

    /// <summary>Address to bind.</summary>
    public string Address { get; set; } = "0.0.0.0";

    /// <summary>The key clients present when connecting.</summary>
    public string ConnectionKey { get; set; } = "cagebreak";

    /// <summary>The application version clients must run.</summary>
    public string AppVersion { get; set; } = "1.0";

    /// <summary>A JSON file served as the remote settings; empty serves the built-in defaults.</summary>
    public string RemoteSettings { get; set; } = "";

    /// <summary>A JSON-lines file analytics events are appended to; empty keeps none.</summary>
    public string Analytics { get; set; } = "";

    /// <summary>Most clients connected at once.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>
    /// Connections from one address that have sent nothing yet; a further one pushes out the oldest. Raise it
    /// for many players behind one address who connect at the same moment.
    /// </summary>
    public int MaxSilentPerAddress { get; set; } = 256;

    /// <summary>Connections from anywhere that have sent nothing yet; a further one pushes out the oldest.</summary>
    public int MaxSilent { get; set; } = 2048;

    /// <summary>Milliseconds a connection may stay without sending anything before it is closed.</summary>
    public int SilentTimeoutMs { get; set; } = 5000;

    /// <summary>
    /// Bytes asked for each server socket's receive buffer, where what arrives during a pass waits; the system
    /// grants at most its own limit (Linux: net.core.rmem_max, which a busy server's host should raise to match).
    /// </summary>
    public int ReceiveBufferBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Most datagrams one pass reads from a socket before it answers them; 0 reads until the socket is empty.</summary>
    public int MaxReceivePerPoll { get; set; } = 8192;

    /// <summary>Seconds between two metrics lines in the log (a load run reads them every second).</summary>
    public int MetricsIntervalSeconds { get; set; } = 60;

    /// <summary>
    /// Threads that do the socket work, each with a socket of its own on the one port (the kernel spreads the
    /// clients over them). 1 keeps everything on the server's single loop thread; 2 lets a busy server use a
    /// second core, where one thread saturates on sending and receiving long before the room logic does.
    /// </summary>
    public int LoopThreads { get; set; } = 1;

    /// <summary>How long the server keeps pumping after telling clients it stops, so the notices get out.</summary>
    public int ShutdownGraceMs { get; set; } = 500;
}
