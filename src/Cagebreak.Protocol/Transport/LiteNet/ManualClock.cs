using System.Diagnostics;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>Milliseconds since the previous call, for LiteNetLib's manual updates.</summary>
internal sealed class ManualClock
{
    long _last = Stopwatch.GetTimestamp();

    public float TakeElapsedMs()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = (float)Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        return elapsed;
    }
}
