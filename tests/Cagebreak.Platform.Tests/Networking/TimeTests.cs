/*
 * Checks that clients estimate the server clock closely without their time ever running backwards.
 * The first test runs two clients over simulated links, and the second feeds ClockSync exact
 * samples by hand.
 */
using Cagebreak.Platform.Networking;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Networking;

public sealed class TimeTests
{
    [Fact]
    public void Network_time_converges_on_the_server_clock_under_latency_and_jitter_and_never_goes_back()
    {
        var link = new LinkConditions(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(40), 0.05);
        using var sandbox = Sandbox.Start(seed: 51, link);
        sandbox.RunFrames(90);
        var ann = sandbox.Join("Ann");
        sandbox.RunFrames(37);
        // A slower link for the late one: its clock starts at 0 while the server's is well on.
        var bob = sandbox.Join("Bob", link: link with { Latency = TimeSpan.FromMilliseconds(60) });

        var last = new double[2];
        var worst = 0.0;
        for (var frame = 0; frame < 300; frame++)
        {
            sandbox.RunFrames(1);
            var times = new[] { ann.Net().Time, bob.Net().Time };
            for (var i = 0; i < 2; i++)
            {
                Assert.True(times[i] >= last[i], $"network time went back at frame {frame}");
                last[i] = times[i];
            }
            // The order check covers all 300 frames, but the error counts only from frame 180,
            // once the estimates have had time to settle.
            if (frame >= 180)
                worst = Math.Max(worst, times.Max(t => Math.Abs(t - sandbox.ServerTime)));
        }

        Assert.True(worst < 0.025, $"network time was {worst * 1000:0.0} ms off the server clock");
        // The bounds are two trips without and with full jitter: 2 × 100 = 200 to 2 × 140 = 280
        // ms, and for Bob 2 × 60 = 120 to 2 × 100 = 200 ms.
        Assert.InRange(ann.Net().Ping, 200, 280);
        Assert.InRange(bob.Net().Ping, 120, 200);
        Assert.True(ann.Net().TimeSamples >= 8);
    }

    [Fact]
    public void The_estimate_slews_toward_a_better_sample_instead_of_stepping()
    {
        var clock = new ClockSync();
        // Half the round trip is added to the server time: 10.2 + 0.1 = 10.3 at local 0.2, an
        // offset of 10.1.
        clock.AddSample(sentLocal: 0, serverTime: 10.2, receivedLocal: 0.2);
        Assert.Equal(10.3, clock.Now(0.2), 3);
        // A shorter round trip says the clock is 20 ms behind: the estimate moves there over time.
        clock.AddSample(sentLocal: 1, serverTime: 11.09, receivedLocal: 1.02);
        clock.Advance(1.02);
        var before = clock.Now(1.02);
        clock.Advance(1.12);
        var after = clock.Now(1.12);
        // The second sample gives an offset of 11.09 + 0.01 - 1.02 = 10.08. Stepping there at once
        // would gain only 0.08 over these 0.1 s, which is below the range.
        Assert.InRange(after - before, 0.089, 0.1);
        clock.Advance(1.5);
        Assert.Equal(1.5 + 10.08, clock.Now(1.5), 3);
    }
}
