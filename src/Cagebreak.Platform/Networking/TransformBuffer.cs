using System.Numerics;

namespace Cagebreak.Platform.Networking;

/// <summary>
/// Received states of one object on its controller's timeline (the controller's network time when it took
/// each state), and the pose to show now. Playback runs a fixed delay behind the newest state the link can
/// deliver: the shortest recent lag between a state's send time and its arrival sets where that is, so
/// jitter only ever makes a state later than the fastest, never moves the playback backwards. Playback
/// follows that target by running slightly fast or slow, interpolates between the two states around it,
/// briefly extrapolates past the newest, and never glides into a teleport.
/// </summary>
internal sealed class TransformBuffer
{
    const int Capacity = 32;
    const int LagWindow = 16;

    /// <summary>Playback this far behind where it should be jumps there (a first state, a long stall).</summary>
    const double SnapBehind = 0.5;

    /// <summary>The most playback speeds up or slows down to reach its target: 10 % keeps motion looking even.</summary>
    const double MaxRateChange = 0.1;

    /// <summary>How quickly an error in playback is worked off, in seconds per second of error (within the rate cap).</summary>
    const double CatchUpTime = 0.5;

    readonly List<Entry> _entries = [];
    readonly double[] _lags = new double[LagWindow];
    int _lagCount;
    int _lagNext;
    double _playback = double.NaN;
    double _lastLocal = double.NaN;

    /// <summary>One state; <see cref="Time"/> is the controller's network time when it took it.</summary>
    public readonly record struct Entry(double Time, Vector3 Position, Quaternion Rotation, bool Teleport);

    public int Count => _entries.Count;

    public double NewestTime => _entries.Count == 0 ? double.NegativeInfinity : _entries[^1].Time;

    /// <summary>The point of the controller's timeline shown at the last <see cref="Sample"/>; NaN before.</summary>
    public double Playback => _playback;

    /// <summary>
    /// Files a state that arrived at <paramref name="arrivedLocal"/> (this client's clock). A repeat of a state
    /// already held, or one older than what is already shown, changes nothing, except that a late teleport
    /// still makes the copy jump. Returns whether the state was kept.
    /// </summary>
    public bool Add(Entry entry, double arrivedLocal)
    {
        if (!double.IsFinite(entry.Time) || !double.IsFinite(arrivedLocal))
            return false;
        RecordLag(arrivedLocal - entry.Time);
        // A state behind what is shown is history, unless it is the newest there is: then it still says where
        // the object went, and the copy carries on from it rather than from an older guess.
        if (!double.IsNaN(_playback) && entry.Time <= _playback && entry.Time <= NewestTime)
        {
            if (!entry.Teleport)
                return false;
            // The path before the jump is already history: jump now, then go on from there.
            entry = entry with { Time = NextAfter(_playback) };
        }
        var index = _entries.Count;
        while (index > 0 && _entries[index - 1].Time >= entry.Time)
            index--;
        if (index < _entries.Count && _entries[index].Time == entry.Time)
            return false;
        _entries.Insert(index, entry);
        if (_entries.Count > Capacity)
            _entries.RemoveAt(0);
        return true;
    }

    /// <summary>Forgets the states and the timeline (the object changed hands, or is controlled here now).</summary>
    public void Clear()
    {
        _entries.Clear();
        _lagCount = 0;
        _lagNext = 0;
        _playback = double.NaN;
        _lastLocal = double.NaN;
    }

    /// <summary>
    /// The pose to show at <paramref name="local"/> (this client's clock, never going backwards), playing
    /// <paramref name="delay"/> seconds behind the newest state; false while there is nothing to show.
    /// </summary>
    public bool Sample(double local, double delay, double maxExtrapolation, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (_entries.Count == 0)
            return false;
        AdvancePlayback(local, delay);
        // Playback waits for states that are late instead of running on without them, so that when they come
        // the copy resumes from where it stood rather than leaping to where the clock had got to.
        _playback = Math.Min(_playback, _entries[^1].Time + maxExtrapolation);
        var time = _playback;
        // States entirely in the past, but the one the current segment starts from, are no longer needed.
        while (_entries.Count > 2 && _entries[1].Time <= time)
            _entries.RemoveAt(0);

        var from = _entries[0];
        if (time <= from.Time || _entries.Count == 1)
        {

            position = from.Position;
            rotation = from.Rotation;
            return true;
        }
        var to = _entries[1];
        if (time < to.Time)
        {
            if (to.Teleport)
            {
                position = from.Position;
                rotation = from.Rotation;
                return true;
            }
            var t = (float)((time - from.Time) / (to.Time - from.Time));
            position = Vector3.Lerp(from.Position, to.Position, t);
            rotation = Quaternion.Slerp(from.Rotation, to.Rotation, t);
            return true;
        }
        // Past the newest state: carry on along the last segment for a moment, then hold.
        position = to.Position;
        rotation = to.Rotation;
        if (!to.Teleport)
        {
            var ahead = Math.Min(time - to.Time, maxExtrapolation);
            var velocity = (to.Position - from.Position) / (float)(to.Time - from.Time);
            position += velocity * (float)ahead;
        }
        return true;
    }

    void AdvancePlayback(double local, double delay)
    {
        var target = local - MinimumLag() - delay;
        if (double.IsNaN(_playback))
        {
            _playback = target;
            _lastLocal = local;
            return;
        }
        var elapsed = Math.Max(0, local - _lastLocal);
        _lastLocal = local;
        _playback += elapsed;
        var error = target - _playback;
        if (error > SnapBehind)
        {
            // Forward only: stepping back would replay a stretch of path already shown.
            _playback = target;
            return;
        }
        // Work the error off by running at most a tenth fast or slow, never overshooting it.
        var correction = Math.Clamp(error / CatchUpTime, -MaxRateChange, MaxRateChange) * elapsed;
        _playback += Math.Abs(correction) > Math.Abs(error) ? error : correction;
    }

    void RecordLag(double lag)
    {
        _lags[_lagNext] = lag;
        _lagNext = (_lagNext + 1) % LagWindow;
        if (_lagCount < LagWindow)
            _lagCount++;
    }

    double MinimumLag()
    {
        var min = double.PositiveInfinity;
        for (var i = 0; i < _lagCount; i++)
            min = Math.Min(min, _lags[i]);
        return _lagCount == 0 ? 0 : min;
    }

    static double NextAfter(double time) => Math.BitIncrement(time);
}
