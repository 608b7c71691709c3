/*
 * Builds PlayerPing entries by hand and checks their average, their bounded history and their time
 * stamp, with no room or monitor running.
 */
using Cagebreak.Game.Monitor;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Monitor;

public sealed class PlayerPingTests
{
    /// <summary>
    /// The constructor takes the first number and AddPing the rest. 1 to 6 sum to 21, and 21 / 6
    /// drops to 3; with 900 first, the seventh report pushes it out and leaves 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 100, 100, 100, 100 }, -1)]
    [InlineData(new[] { 100, 100, 100, 100, 100, 101 }, 100)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, 3)]
    [InlineData(new[] { 900, 10, 10, 10, 10, 10, 10 }, 10)]
    public void The_average_needs_six_reports_keeps_the_last_six_and_drops_the_remainder(int[] pings, int average)
    {
        var entry = new PlayerPing(Player(), pings[0]);
        foreach (var p in pings.Skip(1))
            entry.AddPing(p, 1f);
        Assert.Equal(average, entry.ReturnAveragePing());
        Assert.Equal(Math.Min(pings.Length, PlayerPing.MAXIMUM_RECORDED_PINGS), entry.Pings.Count);
    }

    [Fact]
    public void Only_an_added_report_stamps_the_entry()
    {
        var entry = new PlayerPing(Player(), 50);
        Assert.Equal(-1f, entry.LastUpdatedTime);
        entry.AddPing(60, 12.5f);
        Assert.Equal(12.5f, entry.LastUpdatedTime);
    }

    static NetworkPlayer Player()
    {
        using var sandbox = Sandbox.Start();
        return sandbox.AddWorld("x").World.Network().LocalPlayer;
    }
}
