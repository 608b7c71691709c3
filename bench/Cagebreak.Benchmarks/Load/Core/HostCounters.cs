using System.Globalization;

namespace Cagebreak.Benchmarks.Load.Core;

/// <summary>
/// What one bot process counts, shared by its pump threads. Counters only grow (the parent takes differences);
/// seated bots and ready rooms are gauges; latency and the pump's lateness are per sample and reset when taken.
/// </summary>
public sealed class HostCounters
{
    const int MaxErrorTexts = 20;
    readonly Lock _lock = new();
    readonly LoadHistogram _latency = new();
    readonly List<string> _errorTexts = [];
    long _connects, _sent, _received, _errors, _matches;
    int _seated, _roomsReady, _errorTextsGiven;
    double _lagMs;

    public void Connected() => Interlocked.Increment(ref _connects);

    public void Sent(int messages = 1) => Interlocked.Add(ref _sent, messages);

    public void Received(int messages = 1) => Interlocked.Add(ref _received, messages);

    public void MatchFinished() => Interlocked.Increment(ref _matches);

    public void Seated(int change) => Interlocked.Add(ref _seated, change);

    public void RoomReady(int change) => Interlocked.Add(ref _roomsReady, change);

    public long Errors => Interlocked.Read(ref _errors);

    public void Error(string what)
    {
        Interlocked.Increment(ref _errors);
        lock (_lock)
        {
            if (_errorTextsGiven < MaxErrorTexts)
            {
                _errorTextsGiven++;
                _errorTexts.Add(what);
            }
        }
    }

    /// <summary>Adds latencies a pump thread gathered (it keeps its own histogram so the lock is taken once per pass).</summary>
    public void AddLatency(LoadHistogram latencies)
    {
        lock (_lock)
            _latency.Add(latencies);
    }

    /// <summary>How late a pump thread started a pass against its schedule: the generator's own health.</summary>
    public void Lag(double ms)
    {
        lock (_lock)
            _lagMs = Math.Max(_lagMs, ms);
    }

    /// <summary>The sample since the last one, and the error texts not yet handed out.</summary>
    public (HostSample Sample, string[] Errors) Take()
    {
        lock (_lock)
        {
            var latency = new LoadHistogram();
            latency.Add(_latency);
            _latency.Clear();
            var sample = new HostSample(Interlocked.Read(ref _connects), Volatile.Read(ref _seated), Volatile.Read(ref _roomsReady),
                Interlocked.Read(ref _sent), Interlocked.Read(ref _received), Interlocked.Read(ref _errors), Interlocked.Read(ref _matches), _lagMs, latency);
            _lagMs = 0;
            var errors = _errorTexts.ToArray();
            _errorTexts.Clear();
            return (sample, errors);
        }
    }
}

/// <summary>One bot process's sample: running totals (connects, sent, received, errors, matches), gauges, and this sample's latencies.</summary>
public sealed record HostSample(long Connects, int Seated, int RoomsReady, long Sent, long Received, long Errors, long Matches, double LagMs, LoadHistogram Latency)
{
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"tick {Connects} {Seated} {RoomsReady} {Sent} {Received} {Errors} {Matches} {LagMs:0.###} {Latency.ToText()}");

    public static HostSample Parse(string line)
    {
        var f = line.Split(' ');
        if (f.Length != 10 || f[0] != "tick")
            throw new FormatException($"Not a bot sample: {line}");
        return new HostSample(L(f[1]), (int)L(f[2]), (int)L(f[3]), L(f[4]), L(f[5]), L(f[6]), L(f[7]),
            double.Parse(f[8], CultureInfo.InvariantCulture), LoadHistogram.FromText(f[9]));
    }

    static long L(string s) => long.Parse(s, CultureInfo.InvariantCulture);
}
