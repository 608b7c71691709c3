using System.Numerics;

namespace Cagebreak.Platform.Networking;

/// <summary>
/// Received states of one object, by time, and the pose to show at a moment behind the newest: interpolated
/// between the two states around it, briefly extrapolated past the newest, never across a teleport.
/// </summary>
internal sealed class TransformBuffer
{
    const int Capacity = 32;

    /// <summary>The least time between two states: a late state and its successor arriving together still get a segment each.</summary>
    const double MinimumSpacing = 1.0 / 30;

    readonly List<Entry> _entries = [];

    public readonly record struct Entry(double Time, Vector3 Position, Quaternion Rotation, bool Teleport);

    public int Count => _entries.Count;

    public double NewestTime => _entries.Count == 0 ? double.NegativeInfinity : _entries[^1].Time;

    public void Add(Entry entry)
    {
        // The unreliable channel drops what is older, so states come in order; bunched arrivals are spread out.
        if (_entries.Count > 0 && entry.Time < _entries[^1].Time + MinimumSpacing)
            entry = entry with { Time = _entries[^1].Time + MinimumSpacing };
        _entries.Add(entry);
        if (_entries.Count > Capacity)
            _entries.RemoveAt(0);
    }

    public void Clear() => _entries.Clear();

    /// <summary>The pose at <paramref name="time"/>; false while there is nothing to show.</summary>
    public bool Sample(double time, double maxExtrapolation, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (_entries.Count == 0)
            return false;
        // States entirely in the past, but the one the current segment starts from, are no longer needed.
        while (_entries.Count > 2 && _entries[1].Time <= time)
            _entries.RemoveAt(0);

        var first = _entries[0];
        if (time <= first.Time || _entries.Count == 1)
        {
            position = first.Position;
            rotation = first.Rotation;
            return true;
        }
        var from = _entries[0];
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
        if (!to.Teleport && to.Time > from.Time)
        {
            var ahead = Math.Min(time - to.Time, maxExtrapolation);
            var velocity = (to.Position - from.Position) / (float)(to.Time - from.Time);
            position += velocity * (float)ahead;
        }
        return true;
    }
}
