namespace Cagebreak.Platform.Networking;

/// <summary>
/// Estimates the server's clock from round trips. Each sample is the server's time stamped between a
/// request and its answer; the sample with the shortest round trip among the recent ones has the least
/// room for asymmetric delay, so it sets the target offset. The offset that is read slews toward the
/// target instead of stepping, and the time read never goes backwards, so interpolation and timers that
/// read it stay smooth.
/// </summary>
internal sealed class ClockSync
{
    const int Window = 8;
    const double SnapThreshold = 0.25;
    const double SlewRate = 0.1;
    const double PingSmoothing = 0.25;

    readonly Queue<(double Offset, double RoundTrip)> _samples = new();
    double _targetOffset;
    double _offset;
    double _lastLocal = double.NaN;
    double _lastReturned = double.NegativeInfinity;
    double _smoothedRoundTrip = -1;

    /// <summary>Whether any estimate exists yet.</summary>
    public bool HasEstimate { get; private set; }

    /// <summary>How many round trips have been measured.</summary>
    public int SampleCount { get; private set; }

    /// <summary>Smoothed round trip in seconds; -1 before the first sample.</summary>
    public double RoundTrip => _smoothedRoundTrip;

    /// <summary>A rough start from the server's welcome: its clock when it answered, one-way delay unknown.</summary>
    public void Seed(double serverTime, double local)
    {
        if (HasEstimate)
            return;
        _targetOffset = _offset = serverTime - local;
        HasEstimate = true;
    }

    /// <summary>One round trip: the request left at <paramref name="sentLocal"/>, its answer arrived at <paramref name="receivedLocal"/>.</summary>
    public void AddSample(double sentLocal, double serverTime, double receivedLocal)
    {
        var roundTrip = receivedLocal - sentLocal;
        if (roundTrip < 0 || double.IsNaN(roundTrip) || !double.IsFinite(serverTime))
            return;
        var offset = serverTime + (roundTrip / 2) - receivedLocal;
        _samples.Enqueue((offset, roundTrip));
        while (_samples.Count > Window)
            _samples.Dequeue();
        SampleCount++;
        _smoothedRoundTrip = _smoothedRoundTrip < 0 ? roundTrip : _smoothedRoundTrip + (PingSmoothing * (roundTrip - _smoothedRoundTrip));

        var best = _samples.MinBy(s => s.RoundTrip);
        _targetOffset = best.Offset;
        if (SampleCount == 1 || !HasEstimate)
        {
            // The first measured sample beats the welcome's guess by the whole one-way delay: take it.
            _offset = _targetOffset;
            HasEstimate = true;
        }
    }

    /// <summary>Moves the applied offset toward the target; call once per frame with the local clock.</summary>
    public void Advance(double local)
    {
        var elapsed = double.IsNaN(_lastLocal) ? 0 : Math.Max(0, local - _lastLocal);
        _lastLocal = local;
        var error = _targetOffset - _offset;
        if (Math.Abs(error) > SnapThreshold)
        {
            _offset = _targetOffset;
            return;
        }
        var step = SlewRate * elapsed;
        _offset += Math.Clamp(error, -step, step);
    }

    /// <summary>The server's clock now, by the estimate; never less than a value returned before.</summary>
    public double Now(double local)
    {
        var estimate = local + _offset;
        if (estimate < _lastReturned)
            return _lastReturned;
        _lastReturned = estimate;
        return estimate;
    }

    /// <summary>Forgets everything (a new connection may reach another server).</summary>
    public void Reset()
    {
        _samples.Clear();
        _targetOffset = _offset = 0;
        _lastLocal = double.NaN;
        _smoothedRoundTrip = -1;
        SampleCount = 0;
        HasEstimate = false;
    }
}
