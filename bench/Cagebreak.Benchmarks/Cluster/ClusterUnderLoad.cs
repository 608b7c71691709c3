using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Cagebreak.Benchmarks.Load.Core;
using Cagebreak.Cluster.Tests.Processes;

namespace Cagebreak.Benchmarks.Cluster;

/// <summary>
/// Room nodes of one cluster as the load run's server: Redis (AOF on) for the membership and N node processes on
/// 127.0.0.1, each pinned to its own CPUs when told. The run sees their sum; per node, the figures since the last
/// <see cref="Mark"/> say whether the rooms really spread and which node ran out first.
/// </summary>
sealed partial class ClusterUnderLoad : IServerUnderLoad
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "cagebreak-load-" + Guid.NewGuid().ToString("N"));
    readonly ChildProcess _redis;
    readonly List<ChildServer> _nodes = [];
    readonly string?[] _cpus;
    readonly Lock _lock = new();
    NodeWindow[] _windows = [];
    double _redisCpuFrom;

    sealed class NodeWindow
    {
        public DateTime From;
        public double CpuFrom, CpuLast, InSum, OutSum;
        public long RssMax;
        public int Samples, Rooms, Clients;
    }

    /// <param name="redisServer">The redis-server program.</param>
    /// <param name="nodeProgram">The node program (Cagebreak.Cluster.dll).</param>
    /// <param name="nodes">How many nodes.</param>
    /// <param name="maxConnections">Each node's connection limit.</param>
    /// <param name="loopThreads">Each node's socket threads.</param>
    /// <param name="cpus">Node i's CPUs (taskset's list form); null or missing entries leave that node to the kernel.</param>
    /// <param name="redisCpus">Redis's CPUs, or null.</param>
    public ClusterUnderLoad(string redisServer, string nodeProgram, int nodes, int maxConnections, int loopThreads, IReadOnlyList<string?> cpus, string? redisCpus)
    {
        Directory.CreateDirectory(_folder);
        var redisPort = Ports.FreeTcp();
        string[] redisArgs = ["--port", I(redisPort), "--bind", "127.0.0.1", "--appendonly", "yes", "--save", "", "--dir", _folder];
        _redis = redisCpus is null
            ? new ChildProcess("redis", redisServer, redisArgs)
            : new ChildProcess("redis", "taskset", ["-c", redisCpus, redisServer, .. redisArgs]);
        _cpus = [.. Enumerable.Range(0, nodes).Select(i => i < cpus.Count ? cpus[i] : null)];
        try
        {
            if (!Ports.WaitFor(() => _redis.Said("Ready to accept connections") || _redis.HasExited, TimeSpan.FromSeconds(10)) || _redis.HasExited)
                throw new InvalidOperationException("redis-server did not start: " + _redis.Output);
            // The ticket keys reach the nodes in the environment, as in a deployment; every node of the cluster has the same.
            var environment = new Dictionary<string, string> { ["CAGEBREAK_Cluster__TicketKeys"] = "k1=" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) };
            var clusterId = "load-" + Guid.NewGuid().ToString("N")[..8];
            for (var i = 0; i < nodes; i++)
            {
                var port = Ports.FreeUdp();
                string[] args =
                [
                    "--cluster", "true", "--redis", $"127.0.0.1:{redisPort}", "--cluster-id", clusterId, "--node-address", $"127.0.0.1:{port}",
                    "--silo-port", I(Ports.FreeTcp()), "--gateway-port", I(Ports.FreeTcp()), "--max-rooms", "0",
                ];
                _nodes.Add(new ChildServer(nodeProgram, maxConnections, loopThreads, port, args, environment, _cpus[i]));
            }
            Mark();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    static string I(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first node's port (the run's notion of one server).</summary>
    public int Port => _nodes[0].Port;

    public IReadOnlyList<int> NodePorts => [.. _nodes.Select(n => n.Port)];

    public bool OwnProcess => true;

    /// <summary>Each node's open rooms, by its own count at the last sample.</summary>
    public IReadOnlyList<int> RoomsPerNode
    {
        get
        {
            lock (_lock)
                return [.. _windows.Select(w => w.Rooms)];
        }
    }

    public IReadOnlyList<int> ProcessIds => [.. _nodes.Select(n => n.ProcessId)];

    public ServerSample Sample()
    {
        if (_redis.HasExited)
            throw new InvalidOperationException("redis-server exited: " + _redis.Output);
        var samples = _nodes.Select(n => n.Sample()).ToArray();
        lock (_lock)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                var (w, s) = (_windows[i], samples[i]);
                w.CpuLast = s.CpuSeconds;
                w.RssMax = Math.Max(w.RssMax, s.RssBytes);
                w.InSum += s.InPerSecond;
                w.OutSum += s.OutPerSecond;
                w.Samples++;
                (w.Rooms, w.Clients) = (s.Rooms, s.Clients);
            }
        }
        return new ServerSample(samples.Sum(s => s.CpuSeconds), samples.Sum(s => s.RssBytes), samples.Sum(s => s.Clients), samples.Sum(s => s.Rooms),
            samples.Sum(s => s.InPerSecond), samples.Sum(s => s.OutPerSecond), samples.Sum(s => s.DropsPerSecond), samples.Sum(s => s.RejectedPerSecond));
    }

    /// <summary>Starts each node's window afresh: CPU from now, the largest resident size and the message rates from the next sample on.</summary>
    public void Mark()
    {
        var now = DateTime.UtcNow;
        var windows = _nodes.Select(n => new NodeWindow { From = now, CpuFrom = ProcFigures.Read(n.ProcessId).CpuSeconds }).ToArray();
        foreach (var w in windows)
            w.CpuLast = w.CpuFrom;
        var redisCpu = ProcFigures.Read(_redis.Id).CpuSeconds;
        lock (_lock)
            (_windows, _redisCpuFrom) = (windows, redisCpu);
    }

    /// <summary>One line per node over its window: where it was pinned, its rooms and clients, CPU, memory and messages.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        var (redisCpu, redisRss) = ProcFigures.Read(_redis.Id);
        lock (_lock)
        {
            var seconds = Math.Max(1e-3, (DateTime.UtcNow - _windows[0].From).TotalSeconds);
            text.Append(CultureInfo.InvariantCulture, $"  redis (pid {_redis.Id}): {(redisCpu - _redisCpuFrom) / seconds:0.000} cores, {redisRss / 1048576.0:0.0} MB resident\n");
            for (var i = 0; i < _windows.Length; i++)
            {
                var w = _windows[i];
                var n = Math.Max(1, w.Samples);
                text.Append(CultureInfo.InvariantCulture,
                    $"  node {i + 1} (pid {_nodes[i].ProcessId}, cpus {_cpus[i] ?? "any"}, port {_nodes[i].Port}): {w.Rooms} rooms, {w.Clients} clients, {(w.CpuLast - w.CpuFrom) / seconds:0.00} cores, {w.RssMax / 1048576.0:0.0} MB resident at most, {w.InSum / n:0} in/s, {w.OutSum / n:0} out/s\n");
            }
        }
        return text.ToString();
    }

    /// <summary>Each node's collector over the run so far, summed from its metrics lines ("collections gen0/gen1/gen2 paused N ms" a second).</summary>
    public IEnumerable<string> TakeCollections() => _nodes.Select((n, i) =>
    {
        var (seconds, gen0, gen1, gen2, paused, worst) = (0, 0L, 0L, 0L, 0L, 0L);
        foreach (var line in n.TakeCollections())
        {
            if (CollectionsLine().Match(line) is not { Success: true } m)
                continue;
            long G(int g) => long.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            (seconds, gen0, gen1, gen2, paused, worst) = (seconds + 1, gen0 + G(1), gen1 + G(2), gen2 + G(3), paused + G(4), Math.Max(worst, G(4)));
        }
        return $"node {i + 1}: {seconds} s, collections {gen0}/{gen1}/{gen2}, paused {paused} ms in all, {worst} ms in its worst second";
    });

    [GeneratedRegex(@"collections (\d+)/(\d+)/(\d+) paused (\d+) ms")]
    private static partial Regex CollectionsLine();

    public IEnumerable<string> TakeNotes() => _nodes.SelectMany((n, i) => n.TakeNotes().Select(note => $"node {i + 1}: {note}"));

    public void Dispose()
    {
        foreach (var node in _nodes)
            node.Dispose();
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
