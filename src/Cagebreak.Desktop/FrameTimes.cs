using System.Globalization;

namespace Cagebreak.Desktop;

/// <summary>Frame durations of a benchmark run and the figures people quote from them.</summary>
sealed class FrameTimes(int capacity)
{
    readonly List<float> _seconds = new(capacity);

    public bool IsFull => _seconds.Count >= capacity;

    public void Add(float seconds)
    {
        if (!IsFull)
            _seconds.Add(seconds);
    }

    /// <summary>The value below which <paramref name="fraction"/> of the frames fall (nearest rank).</summary>
    public float Percentile(float fraction)
    {
        if (_seconds.Count == 0)
            return 0f;
        var sorted = _seconds.Order().ToArray();
        var rank = (int)MathF.Ceiling(Math.Clamp(fraction, 0f, 1f) * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public string Describe(int width, int height, int renderers)
    {
        var median = Percentile(0.5f) * 1000f;
        var p99 = Percentile(0.99f) * 1000f;
        var mean = _seconds.Count == 0 ? 0f : _seconds.Average() * 1000f;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"frames {_seconds.Count} at {width}x{height}, {renderers} renderers: median {median:F2} ms ({1000f / MathF.Max(median, 1e-3f):F0} fps), p99 {p99:F2} ms, mean {mean:F2} ms");
    }
}
