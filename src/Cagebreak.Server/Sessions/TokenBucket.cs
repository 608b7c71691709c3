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
        Refill(now);
        if (_tokens >= count)
        {
            _tokens -= count;
            return true;
        }
        Strikes++;
        return false;
    }

    /// <summary>
    /// Whether at least one token is left: enough for a cost that goes whole or not at all (a room list of any
    /// length, even one past the burst), which <see cref="Spend"/> then takes, owing what the bucket lacks, so
    /// that the debt spaces out what follows.
    /// </summary>
    public bool HasCredit(TimeSpan now)
    {
        Refill(now);
        return _tokens >= 1;
    }

    /// <summary>Takes <paramref name="count"/> tokens after <see cref="HasCredit"/>, into debt if need be.</summary>
    public void Spend(int count) => _tokens -= count;

    void Refill(TimeSpan now)
    {
        if (now <= _last)
            return;
        _tokens = Math.Min(_burst, _tokens + ((now - _last).TotalSeconds * ratePerSecond));
        _last = now;
        if (_tokens >= _burst)
            Strikes = 0;
    }
}
