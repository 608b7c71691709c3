using Cagebreak.Server;

namespace Cagebreak.TestKit;

/// <summary>
/// More room servers on the sandbox's network, for nodes of a cluster: each listens on its own port, moves on
/// the same virtual clock, and is stepped right after the sandbox's own server. <see cref="WallClock"/> is the
/// wall time the nodes date their tickets by, moving with the frames.
/// </summary>
public partial class Sandbox
{
    readonly List<RoomServer> _extraServers = [];

    /// <summary>Wall time that starts at a fixed date and moves with the sandbox's network clock.</summary>
    public TimeProvider WallClock => _wallClock ??= new VirtualWallClock(this);

    TimeProvider? _wallClock;

    /// <summary>Starts another room server on <paramref name="port"/> of the sandbox's network.</summary>
    public RoomServer AddServer(int port, RoomServerOptions options)
    {
        var (network, _) = EnsureServer();
        var server = new RoomServer(network.CreateServer(port), options);
        _extraServers.Add(server);
        return server;
    }

    /// <summary>Stops a server started with <see cref="AddServer"/> at once, as if its process died: its clients hear nothing more from it.</summary>
    public void KillServer(RoomServer server)
    {
        if (_extraServers.Remove(server))
            server.Dispose();
    }

    void StepExtraServers()
    {
        foreach (var server in _extraServers)
            server.Update(_network!.Now);
    }

    void DisposeExtraServers()
    {
        foreach (var server in _extraServers)
            server.Dispose();
        _extraServers.Clear();
    }

    sealed class VirtualWallClock(Sandbox sandbox) : TimeProvider
    {
        static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Start + (sandbox._network?.Now ?? TimeSpan.Zero);
    }
}
