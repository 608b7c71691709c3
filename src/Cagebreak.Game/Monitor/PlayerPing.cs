using Cagebreak.Platform.Networking;

namespace Cagebreak.Game.Monitor;

/// <summary>The last few ping reports of one player, as this client has heard them.</summary>
public sealed class PlayerPing
{
    public const int MAXIMUM_RECORDED_PINGS = 6;

    readonly List<int> _pings;

    /// <summary>Starts the record with the first report; the first report does not count as an update.</summary>
    public PlayerPing(NetworkPlayer player, int ping)
    {
        Player = player;
        _pings = [ping];
    }

    /// <summary>Real time of the last report added through <see cref="AddPing"/>; -1 until then.</summary>
    public float LastUpdatedTime { get; private set; } = -1;

    public NetworkPlayer Player { get; }

    /// <summary>The reports held, oldest first.</summary>
    public IReadOnlyList<int> Pings => _pings;

    /// <summary>Adds a report at real time <paramref name="now"/>, dropping the oldest once the record is full.</summary>
    public void AddPing(int value, float now)
    {
        if (_pings.Count >= MAXIMUM_RECORDED_PINGS)
            _pings.RemoveAt(0);
        _pings.Add(value);
        LastUpdatedTime = now;
    }

    /// <summary>The whole-number mean of a full record; -1 until the record is full, so one lucky report proves nothing.</summary>
    public int ReturnAveragePing()
    {
        if (_pings.Count < MAXIMUM_RECORDED_PINGS)
            return -1;
        long sum = 0;
        foreach (var p in _pings)
            sum += p;
        return (int)(sum / _pings.Count);
    }
}
