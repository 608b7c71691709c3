using System.Globalization;
using System.Text;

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

    /// <summary>The non-empty buckets as "bucket:count" pairs separated by spaces, so another process can send its histogram back.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        for (var i = 0; i < _counts.Length; i++)
        {
            if (_counts[i] == 0)
                continue;
            if (text.Length > 0)
                text.Append(' ');
            text.Append(CultureInfo.InvariantCulture, $"{i}:{_counts[i]}");
        }
        return text.ToString();
    }

    /// <summary>Reads what <see cref="ToText"/> wrote.</summary>
    public static LatencyHistogram FromText(string text)
    {
        var histogram = new LatencyHistogram();
        foreach (var pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = pair.IndexOf(':', StringComparison.Ordinal);
            var bucket = int.Parse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture);
            var count = int.Parse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            if (bucket < 0 || bucket >= histogram._counts.Length || count < 0)
                throw new FormatException($"The latency bucket {pair} is out of range.");
            histogram._counts[bucket] += count;
            histogram.Count += count;
        }
        return histogram;
    }
}
