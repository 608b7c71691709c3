/*
 * Checks the way of an analytics event from LogEvent to the server. An event goes to an outbox
 * file in the world's data folder at once, is forwarded over a separate connection when the world
 * is online, and is then marked as sent. PendingCount shows how many events still wait, including
 * those an earlier world left in the same folder. Offline tests work in a temporary folder that
 * they delete themselves, while the others join a sandbox whose server hands events to a
 * RecordingSink.
 */
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Services;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Services;

public sealed class AnalyticsServiceTests
{
    [Fact]
    public void Events_are_on_disk_at_once_with_their_parameter_types_and_wait_while_offline()
    {
        var folder = ServiceFixture.TempFolder();
        using (var world = ServiceFixture.OfflineWorld(folder))
        {
            var analytics = world.Analytics();
            analytics.LogEvent("Solo");
            analytics.LogEvent("rate_app_event", "rating", 4);
            analytics.LogEvent("rate_type_event", "rateType", "Rate later");

            // Read back from the file before a single frame ran: a crash now loses nothing.
            var onDisk = AnalyticsService.ReadOutbox(folder);
            Assert.Equal(["Solo", "rate_app_event", "rate_type_event"], onDisk.Select(r => r.Name));
            Assert.Empty(onDisk[0].Parameters);
            // IsType wants the exact type, so the number must come back from the file as an int
            // and not as a long or double.
            Assert.IsType<int>(onDisk[1].Parameters["rating"]);
            Assert.Equal(4, onDisk[1].Parameters["rating"]);
            Assert.Equal("Rate later", onDisk[2].Parameters["rateType"]);
            Assert.Equal(onDisk.Select(r => r.ToString()), analytics.Logged.Select(r => r.ToString()));

            // Ten seconds without a connection must neither drop the events nor count them as
            // sent.
            ServiceFixture.RunSeconds(world, 10);
            Assert.Equal(3, analytics.PendingCount);
        }
        // Stands after the using block, so the world has been disposed before its folder goes.
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void While_connected_events_reach_the_servers_sink_once_and_are_marked_sent()
    {
        using var sandbox = Sandbox.Start(seed: 11);
        var sink = new RecordingSink();
        sandbox.ServerOptions = new() { Analytics = sink };
        var ann = sandbox.Join("Ann");
        var analytics = ann.World.Analytics();

        analytics.LogEvent("Duos");
        analytics.LogEvent("rate_app_event", "rating", 5);
        sandbox.RunUntil(() => analytics.PendingCount == 0, 600, "the forwarding");
        // Nothing is pending any more; the extra ten seconds give a repeated sending time to show
        // up as a third event in the sink.
        sandbox.RunSeconds(10);

        Assert.Equal(["Duos", "rate_app_event"], sink.Events.Select(e => e.Name));
        Assert.All(sink.Events, e => Assert.Equal("Ann", e.Nickname));
        Assert.Equal(5, Assert.IsType<int>(sink.Events[1].Parameters["rating"]));
        // The marker is a count, here 2 for the two events logged, kept in a file next to the
        // outbox.
        Assert.Equal("""{"sent":2}""", File.ReadAllText(Path.Combine(ann.DataFolder, AnalyticsService.SentMarkerFileName)));
        // The game's own connection was never disturbed.
        Assert.True(ann.World.Network().IsConnectedAndReady);
    }

    [Fact]
    public void Events_left_unsent_by_an_earlier_session_are_sent_by_the_next()
    {
        using var sandbox = Sandbox.Start(seed: 12);
        var sink = new RecordingSink();
        sandbox.ServerOptions = new() { Analytics = sink };
        // Joined without connecting, so that the leftovers can be counted before anything is sent.
        var bob = sandbox.Join("Bob", connect: false);
        // A separate world on Bob's folder plays the earlier session, and it is disposed before
        // Bob's analytics is read.
        using (var earlier = ServiceFixture.OfflineWorld(bob.DataFolder))
        {
            earlier.Analytics().LogEvent("Survivor_Victory");
            earlier.Analytics().LogEvent("Enemy_Victory");
            ServiceFixture.RunSeconds(earlier, 1);
        }

        // PendingCount takes in what the folder already held, while Logged covers only events of
        // this session.
        Assert.Equal(2, bob.World.Analytics().PendingCount);
        Assert.Empty(bob.World.Analytics().Logged);
        bob.World.Network().ConnectUsingSettings();
        sandbox.RunUntil(() => bob.World.Analytics().PendingCount == 0, 900, "the forwarding");

        Assert.Equal(["Survivor_Victory", "Enemy_Victory"], sink.Events.Select(e => e.Name));
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_is_dropped_and_what_follows_is_kept()
    {
        var folder = ServiceFixture.TempFolder();
        // One whole line, then a second one that breaks off in the middle of its name and has no
        // line end.
        File.WriteAllText(Path.Combine(folder, AnalyticsService.OutboxFileName), "{\"name\":\"Solo\",\"params\":{}}\n{\"name\":\"Du");
        using (var world = ServiceFixture.OfflineWorld(folder))
        {
            Assert.Equal(1, world.Analytics().PendingCount);
            // The new event has to start on a line of its own. Joined to the broken rest it would
            // be unreadable too, and Squad would be missing below.
            world.Analytics().LogEvent("Squad");
            Assert.Equal(["Solo", "Squad"], AnalyticsService.ReadOutbox(folder).Select(r => r.Name));
            Assert.Equal(2, world.Analytics().PendingCount);
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void An_unreachable_sink_is_retried_until_the_events_get_through()
    {
        using var sandbox = Sandbox.Start(seed: 13);
        var sink = new RecordingSink();
        sandbox.ServerOptions = new() { Analytics = sink };
        var ann = sandbox.Join("Ann");
        var client = ann.World.Network();
        // The working factory is kept here so that it can be put back after the outage.
        var real = client.TransportFactory;
        // The game stays connected, but every new connection fails for a while.
        ServiceFixture.Unreachable(ann.World);
        ann.World.Analytics().LogEvent("Solo");
        sandbox.RunSeconds(8);
        Assert.Empty(sink.Events);
        // The event outlives the failed attempts of these eight seconds and stays queued.
        Assert.Equal(1, ann.World.Analytics().PendingCount);

        client.TransportFactory = real;
        // No new event is logged here, so the service has to try again by itself within 900
        // frames.
        sandbox.RunUntil(() => ann.World.Analytics().PendingCount == 0, 900, "the retry");
        Assert.Equal(["Solo"], sink.Events.Select(e => e.Name));
    }
}
