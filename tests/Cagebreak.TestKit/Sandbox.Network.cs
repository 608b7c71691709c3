using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.Server;

namespace Cagebreak.TestKit;

/// <summary>
/// The sandbox's room server: one <see cref="RoomServer"/> on an in-memory network whose virtual clock moves
/// with the sandbox's frames. It starts with the first <see cref="Join"/>; each frame the clock advances by
/// the frame time, the server handles what arrived, then every world runs its frame.
/// </summary>
public partial class Sandbox
{
    /// <summary>The port the sandbox's server listens on in the in-memory network.</summary>
    public const int ServerPort = 5055;

    InMemoryNetwork? _network;
    RoomServer? _server;
    readonly List<HeldSends> _held = [];
    Action<int>? _tickHolding;
    LinkConditions _link = LinkConditions.Perfect;

    /// <summary>A sandbox whose clients reach the server over links with <paramref name="link"/> (latency, jitter, loss).</summary>
    public static Sandbox Start(int seed, LinkConditions link, float frameTime = 1f / 60f)
    {
        var sandbox = Start(seed, frameTime);
        sandbox.Link = link;
        return sandbox;
    }

    /// <summary>The conditions of links created from now on (a client may name its own in <see cref="Join"/>).</summary>
    public LinkConditions Link
    {
        get => _link;
        set
        {
            _link = value;
            if (_network is not null)
                _network.Conditions = value;
        }
    }

    /// <summary>
    /// Ticks the worlds of a frame each on a thread of its own and waits for all of them before the frame ends.
    /// A world touches nothing of another's; what they share is the network, and each world's packets are held
    /// while it ticks and sent afterwards world by world in the order the worlds joined, so a run gives exactly
    /// the frames it gives when the worlds tick in turn. Only for worlds that reach nothing else shared while
    /// they tick (the benchmark's match, once every client is in it); off by default.
    /// </summary>
    public bool TickWorldsInParallel { get; set; }

    bool TickInParallel()
    {
        if (_network is not { } network)
            return false;
        while (_held.Count < _worlds.Count)
            _held.Add(new HeldSends(network));
        try
        {
            _tickHolding ??= i =>
            {
                using var _ = _network!.HoldSends(_held[i]);
                _worlds[i].World.Tick(FrameTime);
            };
            Parallel.For(0, _worlds.Count, new ParallelOptions { MaxDegreeOfParallelism = _worlds.Count }, _tickHolding);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        finally
        {
            for (var i = 0; i < _worlds.Count; i++)
                network.Release(_held[i]);
        }
        return true;
    }

    /// <summary>The in-memory network, created with the server.</summary>
    public InMemoryNetwork Network => EnsureServer().Network;

    /// <summary>The room server, started on first use.</summary>
    public RoomServer Server => EnsureServer().Server;

    /// <summary>The server's clock, in seconds (what network time estimates).</summary>
    public double ServerTime => _server?.ServerTime ?? 0;

    /// <summary>Options of the server, read when it starts (set them before the first <see cref="Join"/>).</summary>
    public RoomServerOptions ServerOptions { get; set; } = new();

    /// <summary>
    /// Creates a world called <paramref name="nickname"/> whose network client reaches the sandbox's server
    /// with that nickname and, when <paramref name="connect"/>, connects and runs frames until it is ready
    /// for matchmaking. <paramref name="configure"/> runs before connecting (register templates and scenes there).
    /// </summary>
    public SandboxWorld Join(string nickname, bool connect = true, LinkConditions? link = null, Action<World>? configure = null)
    {
        var (network, _) = EnsureServer();
        var entry = AddWorld(nickname, world =>
        {
            var client = world.Network();
            client.Settings.Host = "sandbox";
            client.Settings.Port = ServerPort;
            client.Settings.AppVersion = ServerOptions.AppVersion;
            client.Settings.FixedRegion = "sandbox";
            client.TransportFactory = () => network.CreateClient(link);
            client.NickName = nickname;
            configure?.Invoke(world);
        });
        if (connect)
        {
            var client = entry.World.Network();
            client.ConnectUsingSettings();
            RunUntil(() => client.IsConnectedAndReady || client.State == NetworkClientState.Disconnected, 600, $"{nickname}'s connection");
            if (!client.IsConnectedAndReady)
                throw new SandboxFailure($"{nickname} could not connect: {client.LastDisconnectCause}.");
        }
        return entry;
    }

    (InMemoryNetwork Network, RoomServer Server) EnsureServer()
    {
        if (_network is null || _server is null)
        {
            _network = new InMemoryNetwork(Seed, _link);
            var options = ServerOptions;
            _server = new RoomServer(_network.CreateServer(ServerPort), new RoomServerOptions
            {
                AppVersion = options.AppVersion,
                Limits = options.Limits,
                Seed = Seed,
                HelloTimeout = options.HelloTimeout,
                RateLimitPerSecond = options.RateLimitPerSecond,
                RateLimitBurst = options.RateLimitBurst,
                RateLimitDisconnectAfter = options.RateLimitDisconnectAfter,
                RemoteSettingsJson = options.RemoteSettingsJson,
                Analytics = options.Analytics,
                Cluster = options.Cluster,
            });
        }
        return (_network, _server);
    }

    void StepServer()
    {
        if (_network is null || _server is null)
            return;
        _network.Advance(TimeSpan.FromSeconds(FrameTime));
        _server.Update(_network.Now);
        StepExtraServers();
    }

    void DisposeServer()
    {
        _server?.Dispose();
        _server = null;
        DisposeExtraServers();
    }
}
