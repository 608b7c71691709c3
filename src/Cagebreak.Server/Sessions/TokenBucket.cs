namespace Cagebreak.Server.Sessions;

/// <summary>A token-bucket rate limit on the server's clock.</summary>
internal sealed class TokenBucket(double ratePerSecond, double burst, TimeSpan now)
{
    readonly double _burst = burst;
    double _tokens = burst;
    TimeSpan _last = now;

    /// <summary>Messages dropped since the bucket was last full.</summary>
    public int Strikes { get; private set; }

    /// <summary>Takes <paramref name="count"/> tokens; false (and one strike) when the bucket holds fewer.</summary>
    public bool TryTake(TimeSpan now, int count = 1)
    {
        if (now > _last)
        {
            _tokens = Math.Min(_burst, _tokens + ((now - _last).TotalSeconds * ratePerSecond));
            _last = now;
            if (_tokens >= _burst)
                Strikes = 0;
        }
        if (_tokens >= count)
        {
            _tokens -= count;
            return true;
        }
        Strikes++;
        return false;
    }
}
