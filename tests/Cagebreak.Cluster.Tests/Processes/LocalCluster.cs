using System.Globalization;
using System.Security.Cryptography;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>
/// Redis (AOF on) and room nodes as separate processes on 127.0.0.1, each on ports the kernel said were free;
/// everything is killed when the test ends. The nodes run the cluster's own program from this test's folder.
/// </summary>
sealed class LocalCluster : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "cagebreak-cluster-" + Guid.NewGuid().ToString("N"));
    readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
    readonly Dictionary<string, string> _environment;
    readonly ChildProcess _redis;

    /// <summary>Where redis-server is, or null when the machine has none.</summary>
    public static string? RedisServer() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public LocalCluster(string redisServer, int nodes, int maxRooms, string remoteSettingsJson)
    {
        Directory.CreateDirectory(_folder);
        RedisPort = Ports.FreeTcp();
        _redis = new ChildProcess("redis", redisServer,
            ["--port", RedisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--appendonly", "yes", "--save", "", "--dir", _folder]);
        if (!Ports.WaitFor(() => _redis.Said("Ready to accept connections") || _redis.HasExited, TimeSpan.FromSeconds(10)) || _redis.HasExited)
            throw new InvalidOperationException("redis-server did not start: " + _redis.Output);
        var settings = Path.Combine(_folder, "remote-settings.json");
        File.WriteAllText(settings, remoteSettingsJson);
        // The ticket keys reach the nodes the way a deployment gives them: in the environment, never on a command line.
        _environment = new Dictionary<string, string> { ["CAGEBREAK_Cluster__TicketKeys"] = "k1=" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) };
        for (var i = 0; i < nodes; i++)
            Nodes.Add(new Node(Ports.FreeUdp(), Ports.FreeTcp(), Ports.FreeTcp()));
        RemoteSettingsPath = settings;
        MaxRooms = maxRooms;
        try
        {
            foreach (var node in Nodes)
                Start(node);
            foreach (var node in Nodes)
                WaitListening(node);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int RedisPort { get; }
    public string ClusterId => _clusterId;
    public string RemoteSettingsPath { get; }
    public int MaxRooms { get; }
    public List<Node> Nodes { get; } = [];

    public sealed class Node(int port, int siloPort, int gatewayPort)
    {
        public int Port { get; } = port;
        public int SiloPort { get; } = siloPort;
        public int GatewayPort { get; } = gatewayPort;
        public string Address => $"127.0.0.1:{Port}";
        public ChildProcess? Process { get; set; }
        public bool Alive => Process is { HasExited: false };
    }

    /// <summary>The node program: the one beside this assembly (the tests reference it), or one a caller names.</summary>
    public static string NodeProgram { get; set; } = Path.Combine(AppContext.BaseDirectory, "Cagebreak.Cluster.dll");

    public void Start(Node node)
    {
        var dll = NodeProgram;
        string[] args =
        [
            dll, "--cluster", "true", "--redis", $"127.0.0.1:{RedisPort}", "--cluster-id", _clusterId,
            "--address", "127.0.0.1", "--port", $"{node.Port}", "--node-address", node.Address,
            "--silo-port", $"{node.SiloPort}", "--gateway-port", $"{node.GatewayPort}",
            "--max-rooms", $"{MaxRooms}", "--remote-settings", RemoteSettingsPath, "--metrics-interval", "3600",
        ];
        node.Process?.Dispose();
        node.Process = new ChildProcess($"node {node.Port}", "dotnet", args, _environment);
    }

    public void WaitListening(Node node)
    {
        if (!Ports.WaitFor(() => node.Process!.Said("Listening on") || node.Process.HasExited, TimeSpan.FromSeconds(30)) || node.Process!.HasExited)
            throw new InvalidOperationException($"{node.Process!.Name} did not start:\n{node.Process.Output}");
    }

    /// <summary>Until a quick match from <paramref name="from"/> for <paramref name="capacity"/> is sent to <paramref name="to"/>; how long that took.</summary>
    public static TimeSpan? UntilRedirected(Node from, Node to, byte capacity, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            using var probe = Probe.Connect(from.Port);
            if (probe.Ask(new JoinRandomRoom(capacity), limit - clock.Elapsed) is Redirect redirect && redirect.Address == to.Address)
                return clock.Elapsed;
        }
        return null;
    }

    public string Logs() => string.Join("\n", Nodes.Select(n => $"==== {n.Process?.Name}\n{string.Join('\n', (n.Process?.Output ?? "").Split('\n').TakeLast(40))}"));

    public void Dispose()
    {
        foreach (var node in Nodes)
            node.Process?.Dispose();
        _redis.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
