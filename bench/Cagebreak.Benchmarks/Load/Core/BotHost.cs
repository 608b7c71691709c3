using System.Diagnostics;

namespace Cagebreak.Benchmarks.Load.Core;

/// <summary>
/// The rooms of one bot process on a few pump threads. Rooms are only ever added (a ramp goes up), at most
/// <c>roomsPerSecond</c> a second so a step's connects do not arrive as one burst; each room lives on one thread,
/// which creates it, pumps it every pass and closes it.
/// </summary>
public sealed class BotHost : IDisposable
{
    readonly Func<int, HostCounters, ILoadRoom> _createRoom;
    readonly double _passSeconds;
    readonly double _roomsPerSecond;
    readonly Thread[] _threads;
    readonly long _epoch = Stopwatch.GetTimestamp();
    int _target, _claimed;
    double _rampStart;
    int _claimedAtRampStart;
    volatile bool _stopping;

    /// <param name="threads">Pump threads.</param>
    /// <param name="createRoom">Makes room number n (0, 1, …) of this process, counting into the given counters; called on the pump thread that will own it.</param>
    /// <param name="passSeconds">How often each thread pumps all its rooms.</param>
    /// <param name="roomsPerSecond">Most rooms opened per second.</param>
    public BotHost(int threads, Func<int, HostCounters, ILoadRoom> createRoom, double passSeconds, double roomsPerSecond)
    {
        _createRoom = createRoom;
        _passSeconds = passSeconds;
        _roomsPerSecond = roomsPerSecond;
        _threads = [.. Enumerable.Range(0, threads).Select(i => new Thread(Pump) { Name = $"bots {i}", IsBackground = true })];
        foreach (var thread in _threads)
            thread.Start();
    }

    public HostCounters Counters { get; } = new();

    /// <summary>Seconds on this process's clock, the one every send time of its bots is stamped with.</summary>
    public double Now => Stopwatch.GetElapsedTime(_epoch).TotalSeconds + 1;

    /// <summary>Raises the number of rooms this process runs to <paramref name="rooms"/> (a lower number is ignored).</summary>
    public void SetRooms(int rooms)
    {
        lock (_threads)
        {
            if (rooms <= _target)
                return;
            _rampStart = Now;
            _claimedAtRampStart = Volatile.Read(ref _claimed);
            Volatile.Write(ref _target, rooms);
        }
    }

    bool TryClaim(double now, out int index)
    {
        index = -1;
        double rampStart;
        int claimedAtStart, target;
        lock (_threads)
            (rampStart, claimedAtStart, target) = (_rampStart, _claimedAtRampStart, _target);
        var allowed = Math.Min(target, claimedAtStart + 1 + (int)((now - rampStart) * _roomsPerSecond));
        while (true)
        {
            var claimed = Volatile.Read(ref _claimed);
            if (claimed >= allowed)
                return false;
            if (Interlocked.CompareExchange(ref _claimed, claimed + 1, claimed) == claimed)
            {
                index = claimed;
                return true;
            }
        }
    }

    void Pump()
    {
        var rooms = new List<ILoadRoom>();
        var latencies = new LoadHistogram();
        var intended = Now;
        try
        {
            while (!_stopping)
            {
                // How far behind its schedule this pass starts: a long pass or a late wake-up both show here.
                var now = Now;
                Counters.Lag(Math.Max(0, (now - intended) * 1000));
                intended = now + _passSeconds;
                // A couple of new rooms per pass at most, so one thread's share of a step's connects spreads out.
                for (var n = 0; n < 2 && TryClaim(now, out var index); n++)
                {
                    try
                    {
                        rooms.Add(_createRoom(index, Counters));
                    }
                    catch (Exception e)
                    {
                        Counters.Error($"room {index} could not start: {e.Message}");
                    }
                }
                foreach (var room in rooms)
                {
                    try
                    {
                        room.Pump(Now, latencies);
                    }
                    catch (Exception e)
                    {
                        Counters.Error($"a room's pass failed: {e.GetType().Name}: {e.Message}");
                    }
                }
                if (latencies.Count > 0)
                {
                    Counters.AddLatency(latencies);
                    latencies.Clear();
                }
                var wait = intended - Now;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        finally
        {
            foreach (var room in rooms)
                room.Dispose();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        foreach (var thread in _threads)
            thread.Join();
    }
}
