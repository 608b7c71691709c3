using System.Numerics;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// Follows survivors and stones from one frame to the next and turns what they do into short-lived puffs: a
/// survivor puffs where it goes out of sight and where it comes back into it (a capture hides it on its way to the
/// jail), and where it was and where it is when it moves farther in one frame than it can walk (the release out of
/// the jail); a thrown stone leaves a short trail and puffs dust where it stops or
/// vanishes. Keyed by the object, so a pooled copy that comes back is a new arrival.
/// </summary>
sealed class LookEvents
{
    /// <summary>A capture moves a survivor farther than this in one frame (to the jail, or back out).</summary>
    public const float JumpDistance = 3f;

    public const float PuffSeconds = 0.7f;

    public const int TrailLength = 8;

    /// <summary>A stone that moved less than this in a frame has come to rest.</summary>
    const float RestStep = 0.01f;

    /// <summary>A stone that moved more than this in a frame is flying.</summary>
    const float FlightStep = 0.05f;

    readonly Dictionary<object, (Vector3 Feet, bool Shown)> _survivors = [];
    readonly Dictionary<object, Track> _stones = [];
    readonly HashSet<object> _seen = [];
    readonly List<object> _gone = [];
    readonly List<Puff> _puffs = [];
    float _now;

    public IReadOnlyList<Puff> Puffs => _puffs;

    /// <summary>Every stone's last positions, oldest first.</summary>
    public IEnumerable<IReadOnlyList<Vector3>> Trails => _stones.Values.Select(t => (IReadOnlyList<Vector3>)t.Trail);

    /// <summary>Starts a frame at <paramref name="now"/> seconds; puffs older than their time go.</summary>
    public void BeginFrame(float now)
    {
        _now = now;
        _puffs.RemoveAll(p => now - p.Started > PuffSeconds);
        _seen.Clear();
    }

    /// <summary>
    /// A survivor seen this frame at <paramref name="feet"/>, <paramref name="shown"/> or hidden (a capture hides
    /// it while it is carried to the jail, so it puffs where it goes out of sight and where it comes back into it).
    /// </summary>
    public void Survivor(object key, Vector3 feet, bool shown = true)
    {
        _seen.Add(key);
        if (_survivors.TryGetValue(key, out var last))
        {
            if (last.Shown && !shown)
                _puffs.Add(new Puff(last.Feet + Chest, _now, PuffKind.Capture));
            else if (shown && !last.Shown)
                _puffs.Add(new Puff(feet + Chest, _now, PuffKind.Capture));
            else if (shown && Vector3.Distance(last.Feet, feet) > JumpDistance)
            {
                _puffs.Add(new Puff(last.Feet + Chest, _now, PuffKind.Capture));
                _puffs.Add(new Puff(feet + Chest, _now, PuffKind.Capture));
            }
        }
        _survivors[key] = (feet, shown);
    }

    /// <summary>A stone seen this frame at <paramref name="at"/>.</summary>
    public void Stone(object key, Vector3 at)
    {
        _seen.Add(key);
        if (!_stones.TryGetValue(key, out var track))
            _stones[key] = track = new Track();
        var step = track.Trail.Count > 0 ? Vector3.Distance(track.Trail[^1], at) : 0f;
        track.Trail.Add(at);
        if (track.Trail.Count > TrailLength)
            track.Trail.RemoveAt(0);
        if (track.Flying && step < RestStep)
        {
            _puffs.Add(new Puff(at, _now, PuffKind.Dust));
            track.Flying = false;
        }
        else if (step > FlightStep)
        {
            track.Flying = true;
        }
    }

    /// <summary>Ends the frame: whatever was not seen in it has gone, in a puff if it was a survivor or a stone in flight.</summary>
    public void EndFrame()
    {
        _gone.Clear();
        _gone.AddRange(_survivors.Keys.Where(k => !_seen.Contains(k)));
        foreach (var key in _gone)
        {
            if (_survivors[key] is { Shown: true } last)
                _puffs.Add(new Puff(last.Feet + Chest, _now, PuffKind.Capture));
            _survivors.Remove(key);
        }
        _gone.Clear();
        _gone.AddRange(_stones.Keys.Where(k => !_seen.Contains(k)));
        foreach (var key in _gone)
        {
            if (_stones[key] is { Flying: true, Trail.Count: > 0 } flying)
                _puffs.Add(new Puff(flying.Trail[^1], _now, PuffKind.Dust));
            _stones.Remove(key);
        }
    }

    /// <summary>How far above a survivor's feet its puff sits.</summary>
    static Vector3 Chest => new(0, 1f, 0);

    sealed class Track
    {
        public readonly List<Vector3> Trail = [];
        public bool Flying;
    }
}

enum PuffKind
{
    /// <summary>Where a survivor vanished or appeared.</summary>
    Capture,

    /// <summary>Where a stone came down.</summary>
    Dust,
}

readonly record struct Puff(Vector3 At, float Started, PuffKind Kind);
