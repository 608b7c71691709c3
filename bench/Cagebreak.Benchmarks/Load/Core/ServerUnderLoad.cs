using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Cagebreak.Protocol.Transport.LiteNet;
using Cagebreak.Server;

namespace Cagebreak.Benchmarks.Load.Core;

/// <summary>What the server looked like at one moment: its process's CPU time and memory, its own counters.</summary>
/// <param name="CpuSeconds">User + system CPU time of the server's process since it started.</param>
/// <param name="RssBytes">Resident memory of the server's process.</param>
/// <param name="Clients">Connected clients, as the server counts them.</param>
/// <param name="Rooms">Open rooms, as the server counts them.</param>
/// <param name="InPerSecond">Messages received per second over the server's last metrics interval.</param>
/// <param name="OutPerSecond">Messages sent per second over the same interval.</param>
/// <param name="DropsPerSecond">Messages that could not be sent, per second.</param>
/// <param name="RejectedPerSecond">Messages refused (malformed, forbidden, over the rate limit), per second.</param>
public sealed record ServerSample(double CpuSeconds, long RssBytes, int Clients, int Rooms, double InPerSecond, double OutPerSecond, double DropsPerSecond, double RejectedPerSecond);

/// <summary>The server a load run measures, wherever it runs.</summary>
public interface IServerUnderLoad : IDisposable
{
    int Port { get; }

    /// <summary>Whether the CPU and memory figures are the server's alone (false: they include the bots beside it).</summary>
    bool OwnProcess { get; }

    ServerSample Sample();

    /// <summary>Lines of the server's log worth the run's notes (warnings, errors) since the last call.</summary>
    IEnumerable<string> TakeNotes() => [];
}

/// <summary>CPU time and resident memory of a process, from /proc (Linux).</summary>
public static class ProcFigures
{
    static readonly double TicksPerSecond = ReadTicksPerSecond();

    public static (double CpuSeconds, long RssBytes) Read(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name is in parentheses and may hold spaces: the fields start after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        long rss = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                rss = long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                break;
            }
        }
        return (ticks / TicksPerSecond, rss);
    }

    static double ReadTicksPerSecond()
    {
        try
        {
            using var getconf = Process.Start(new ProcessStartInfo("getconf", "CLK_TCK") { RedirectStandardOutput = true, UseShellExecute = false });
            if (getconf is not null && double.TryParse(getconf.StandardOutput.ReadToEnd().Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var hz) && hz > 0)
                return hz;
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        return 100;
    }
}

/// <summary>
/// A room server in this process on 127.0.0.1, on a thread of its own with the dedicated host's loop (rest a
/// millisecond when a pass found nothing). For the tests: its CPU and memory are the whole process's.
/// </summary>
public sealed class InProcessServer : IServerUnderLoad
{
    readonly RoomServer _server;
    readonly Thread _thread;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    volatile bool _stopping;
    long _lastIn, _lastOut, _lastDrops, _lastRejected;
    TimeSpan _last;

    public InProcessServer(int maxConnections = 4096)
    {
        var transport = new LiteNetServerTransport(IPAddress.Loopback, 0, new LiteNetSettings { MaxConnections = maxConnections });
        _server = new RoomServer(transport, new RoomServerOptions());
        Port = _server.Port;
        _thread = new Thread(Loop) { Name = "room server", IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }

    public bool OwnProcess => false;

    void Loop()
    {
        while (!_stopping)
        {
            int handled;
            lock (_server)
                handled = _server.Update(_clock.Elapsed);
            if (handled == 0)
                Thread.Sleep(1);
        }
    }

    public ServerSample Sample()
    {
        var (cpu, rss) = ProcFigures.Read(Environment.ProcessId);
        lock (_server)
        {
            var m = _server.Metrics;
            var now = _clock.Elapsed;
            var seconds = Math.Max(1e-3, (now - _last).TotalSeconds);
            var sample = new ServerSample(cpu, rss, _server.ClientCount, _server.RoomCount, (m.MessagesIn - _lastIn) / seconds, (m.MessagesOut - _lastOut) / seconds,
                (m.Drops - _lastDrops) / seconds, (m.Rejected - _lastRejected) / seconds);
            (_last, _lastIn, _lastOut, _lastDrops, _lastRejected) = (now, m.MessagesIn, m.MessagesOut, m.Drops, m.Rejected);
            return sample;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
        _server.Dispose();
    }
}

/// <summary>
/// The dedicated server as a child process (<c>dotnet Cagebreak.Server.dll</c>) on a free 127.0.0.1 port, with its
/// metrics line every second; CPU time and memory come from /proc, the counters from that line.
/// </summary>
public sealed partial class ChildServer : IServerUnderLoad
{
    readonly Process _process;
    readonly BlockingCollection<int> _port = new(1);
    readonly ConcurrentQueue<string> _notes = new();
    readonly ConcurrentQueue<string> _collections = new();
    ServerSample _metrics = new(0, 0, 0, 0, 0, 0, 0, 0);

    /// <param name="serverDll">The server program: the dedicated server or a cluster node, which take the same switches.</param>
    /// <param name="maxConnections">Its connection limit.</param>
    /// <param name="loopThreads">Its socket threads.</param>
    /// <param name="port">The UDP port to listen on; 0 lets it pick one (a cluster node needs to know its own, so it is given one).</param>
    /// <param name="extraArgs">More switches for the program.</param>
    /// <param name="environment">More environment for the process (a cluster node's ticket keys).</param>
    /// <param name="cpus">The CPUs the whole process may run on (taskset's list form, "3" or "0-1"); null leaves it to the kernel.</param>
    public ChildServer(string serverDll, int maxConnections, int loopThreads = 1, int port = 0, IEnumerable<string>? extraArgs = null,
        IReadOnlyDictionary<string, string>? environment = null, string? cpus = null)
    {
        // Through taskset the process is pinned from its first instruction, so the runtime's own threads are too; taskset execs, so the id is the server's.
        var info = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (cpus is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add("dotnet");
        }
        foreach (var arg in new[] { serverDll, "--address", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--max-connections", maxConnections.ToString(CultureInfo.InvariantCulture), "--metrics-interval", "1", "--loop-threads", loopThreads.ToString(CultureInfo.InvariantCulture) }.Concat(extraArgs ?? []))
            info.ArgumentList.Add(arg);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        // Plain one-line log entries, so each metrics line is one line to read.
        info.Environment["Logging__Console__FormatterName"] = "simple";
        info.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
        _process = Process.Start(info) ?? throw new InvalidOperationException("The server did not start.");
        _process.OutputDataReceived += (_, e) => Read(e.Data);
        _process.ErrorDataReceived += (_, e) => Read(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!_port.TryTake(out var listening, TimeSpan.FromSeconds(30)))
        {
            Dispose();
            throw new InvalidOperationException("The server did not say where it listens within 30 s: " + string.Join(" | ", _notes));
        }
        Port = listening;
    }

    public int Port { get; }

    public bool OwnProcess => true;

    public int ProcessId => _process.Id;

    /// <summary>The collector's part of each metrics line so far ("collections gen0/gen1/gen2 paused N ms"), oldest first.</summary>
    public IEnumerable<string> TakeCollections()
    {
        while (_collections.TryDequeue(out var line))
            yield return line;
    }

    /// <summary>Lines of the server's log that are not metrics (warnings, errors), for the run's notes.</summary>
    public IEnumerable<string> TakeNotes()
    {
        while (_notes.TryDequeue(out var note))
            yield return note;
    }

    void Read(string? line)
    {
        if (line is null)
            return;
        if (MetricsLine().Match(line) is { Success: true } m)
        {
            static double D(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
            _collections.Enqueue(line[(m.Index + m.Length)..].TrimStart(',', ' '));
            Volatile.Write(ref _metrics, new ServerSample(0, 0, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                D(m.Groups[3]), D(m.Groups[4]), D(m.Groups[5]), D(m.Groups[6])));
            return;
        }
        if (ListeningLine().Match(line) is { Success: true } l)
        {
            _port.TryAdd(int.Parse(l.Groups[1].Value, CultureInfo.InvariantCulture));
            return;
        }
        // Information lines (a room created, a player gone) are the server's ordinary business, not the run's notes.
        if (_notes.Count < 200 && !line.StartsWith("info:", StringComparison.Ordinal))
            _notes.Enqueue(line);
    }

    public ServerSample Sample()
    {
        if (_process.HasExited)
            throw new InvalidOperationException($"The server exited with code {_process.ExitCode}: " + string.Join(" | ", _notes));
        var (cpu, rss) = ProcFigures.Read(_process.Id);
        return Volatile.Read(ref _metrics) with { CpuSeconds = cpu, RssBytes = rss };
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // SIGTERM lets the host tell its clients and stop; kill only if it does not.
            using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
                term?.WaitForExit();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
                _process.Kill();
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"clients (\d+), rooms (\d+), in ([\d.]+)/s, out ([\d.]+)/s, drops ([\d.]+)/s, rejected ([\d.]+)/s")]
    private static partial Regex MetricsLine();

    [GeneratedRegex(@"Listening on [^\s]+:(\d+) ")]
    private static partial Regex ListeningLine();
}
