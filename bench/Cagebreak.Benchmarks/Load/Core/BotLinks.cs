namespace Cagebreak.Benchmarks.Load.Core;

/// <summary>A bot process (or a host in this process) as the run's driver sees it.</summary>
public interface IBotLink : IDisposable
{
    /// <summary>Raises the rooms this host runs to <paramref name="rooms"/>.</summary>
    void SetRooms(int rooms);

    /// <summary>The host's running totals and gauges as last reported, with every latency reported since the last call; null before the first report.</summary>
    HostSample? Take();

    /// <summary>Error texts and other notes reported since the last call.</summary>
    IReadOnlyList<string> TakeNotes();

    /// <summary>The bots' own process, when it is not this one (its CPU time shows whether the generator kept up).</summary>
    int? ProcessId => null;
}

/// <summary>A <see cref="BotHost"/> of protocol-level rooms in this process.</summary>
public sealed class InProcessBots : IBotLink
{
    readonly BotHost _host;
    readonly List<string> _notes = [];

    public InProcessBots(int hostIndex, int port, int threads, double roomsPerSecond) =>
        _host = new BotHost(threads, (n, counters) => new ProtocolRoom($"load-{hostIndex}-{n}", port, counters), 0.002, roomsPerSecond);

    public void SetRooms(int rooms) => _host.SetRooms(rooms);

    public HostSample? Take()
    {
        var (sample, errors) = _host.Counters.Take();
        lock (_notes)
            _notes.AddRange(errors);
        return sample;
    }

    public IReadOnlyList<string> TakeNotes()
    {
        lock (_notes)
        {
            var notes = _notes.ToArray();
            _notes.Clear();
            return notes;
        }
    }

    public void Dispose() => _host.Dispose();
}
