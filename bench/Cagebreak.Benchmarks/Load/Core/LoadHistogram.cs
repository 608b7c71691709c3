using System.Globalization;
using System.Text;

namespace Cagebreak.Benchmarks.Load.Core;

/// <summary>
/// Latencies in fixed buckets: 0.1 ms wide below 10 ms, 1 ms below 100 ms, 10 ms below 2 s, one bucket above.
/// Small enough to send every second from each bot process and to add up in the parent.
/// </summary>
public sealed class LoadHistogram
{
    const int FineBuckets = 100;
    const int MediumBuckets = 90;
    const int CoarseBuckets = 190;
    /// <summary>
    /// Also the index of the last bucket: 100 + 90 + 190 = 380, for 2000 ms and up, hence the
    /// array's one extra slot.
    /// </summary>
    const int Overflow = FineBuckets + MediumBuckets + CoarseBuckets;
    readonly long[] _counts = new long[Overflow + 1];

    /// <summary>
    /// Must stay equal to the sum of the buckets, because PercentileMs ranks against it.
    /// </summary>
    public long Count { get; private set; }

    public void Record(double milliseconds)
    {
        _counts[Bucket(milliseconds)]++;
        Count++;
    }

    public void Add(LoadHistogram other)
    {
        for (var i = 0; i < _counts.Length; i++)
            _counts[i] += other._counts[i];
        Count += other.Count;
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Count = 0;
    }

    /// <summary>The upper edge of the bucket that holds the <paramref name="p"/> quantile; NaN when empty.</summary>
    public double PercentileMs(double p)
    {
        if (Count == 0)
            return double.NaN;
        // With 5 samples and p = 0.5, 2.5 rounds up to rank 3. The floor of 1 makes p = 0 land on
        // the first filled bucket instead of an empty bucket 0.
        var rank = Math.Max(1, (long)Math.Ceiling(p * Count));
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
                return UpperEdge(i);
        }
        return UpperEdge(Overflow);
    }

    /// <summary>"bucket:count" pairs of the filled buckets, comma separated ("-" when empty).</summary>
    public string ToText()
    {
        if (Count == 0)
            return "-";
        var text = new StringBuilder();
        for (var i = 0; i < _counts.Length; i++)
        {
            if (_counts[i] == 0)
                continue;
            if (text.Length > 0)
                text.Append(',');
            text.Append(CultureInfo.InvariantCulture, $"{i}:{_counts[i]}");
        }
        return text.ToString();
    }

    public static LoadHistogram FromText(string text)
    {
        var histogram = new LoadHistogram();
        if (text == "-")
            return histogram;
        foreach (var pair in text.Split(','))
        {
            var colon = pair.IndexOf(':', StringComparison.Ordinal);
            var bucket = int.Parse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture);
            var count = long.Parse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            if (bucket < 0 || bucket > Overflow || count < 0)
                throw new FormatException($"Not a latency bucket: {pair}");
            // Adds rather than assigns, so a bucket named twice still agrees with Count.
            histogram._counts[bucket] += count;
            histogram.Count += count;
        }
        return histogram;
    }

    static int Bucket(double ms)
    {
        // Negated so that NaN, which fails every ordered comparison, joins the negatives in bucket
        // 0 instead of falling through to Overflow.
        if (!(ms >= 0))
            return 0;
        if (ms < 10)
            return (int)(ms * 10);
        if (ms < 100)
            return FineBuckets + (int)(ms - 10);
        // 250 ms gives 100 + 90 + 15 = 205, which UpperEdge turns into 260 ms.
        if (ms < 2000)
            return FineBuckets + MediumBuckets + (int)((ms - 100) / 10);
        return Overflow;
    }

    /// <summary>
    /// Has to mirror Bucket's ranges. Overflow reads as infinity, so a percentile that lands there
    /// fails any finite limit.
    /// </summary>
    static double UpperEdge(int bucket) => bucket switch
    {
        < FineBuckets => (bucket + 1) / 10.0,
        < FineBuckets + MediumBuckets => 10 + (bucket - FineBuckets + 1),
        < Overflow => 100 + ((bucket - FineBuckets - MediumBuckets + 1) * 10),
        _ => double.PositiveInfinity,
    };
}
