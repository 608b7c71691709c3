namespace Cagebreak.Benchmarks.Network;

/// <summary>One-way latencies in steps of 10 µs up to 2 s, one histogram per thread so recording takes no lock.</summary>
public sealed class LatencyHistogram
{
    const int StepMicroseconds = 10;
    const int MaxMicroseconds = 2_000_000;
    readonly int[] _counts = new int[(MaxMicroseconds / StepMicroseconds) + 1];

    public long Count { get; private set; }

    public void Record(long microseconds)
    {
        _counts[Math.Clamp(microseconds, 0, MaxMicroseconds) / StepMicroseconds]++;
        Count++;
    }

    public void Add(LatencyHistogram other)
    {
        for (var i = 0; i < _counts.Length; i++)
            _counts[i] += other._counts[i];
        Count += other.Count;
    }

    /// <summary>The latency below which <paramref name="fraction"/> of the samples lie, in milliseconds; NaN without samples.</summary>
    public double PercentileMs(double fraction)
    {
        if (Count == 0)
            return double.NaN;
        var rank = (long)Math.Ceiling(fraction * Count);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
                return i * StepMicroseconds / 1000.0;
        }
        return MaxMicroseconds / 1000.0;
    }
}
