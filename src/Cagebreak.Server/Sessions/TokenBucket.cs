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
    /// Takes <paramref name="count"/> tokens while one is left, owing what the bucket lacks: for a cost that is
    /// sent whole or not at all (a room list of any length, even one past the burst), which the debt then spaces
    /// out. False, and nothing taken, while less than one token is left.
    /// </summary>
    public bool TryTakeOnCredit(TimeSpan now, int count)
    {
        Refill(now);
        if (_tokens < 1)
            return false;
        _tokens -= count;
        return true;
    }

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
