/*
 * Checks that three node processes sharing one Redis keep matchmaking through losses, in one long
 * test whose rounds run on the same LocalCluster. Bots from BotCrew play the matches, while Probe
 * connections hold rooms open and ask for quick matches to see where the lobby sends them. The
 * order matters: the node killed in round two is started again before the lobby's silo is killed,
 * so a room's holder and an asker are still left.
 */
using System.Diagnostics;
using Cagebreak.Bots;
using Cagebreak.Platform.Networking;
using Cagebreak.Protocol.Messages;
using Xunit.Abstractions;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>
/// Three room nodes and Redis as real processes, 24 headless bots: matches spread over the nodes and finish;
/// a killed node costs only its own matches and is out of the lobby within 3 s; a killed lobby silo is
/// replaced and matchmaking across nodes works again within 5 s.
/// </summary>
[Collection(NodeProcesses.Name)]
public sealed class MultiProcessClusterTests(ITestOutputHelper output)
{
    /// <summary>
    /// Fills the cluster exactly: 3 nodes x 2 rooms x 4 bots = 24. Round one's counts rest on that,
    /// so change it together with the node and room numbers.
    /// </summary>
    const int BotCount = 24;

    /// <summary>Short matches: an 8 s wait (rooms fill well within it), 30 s of Squad play (about 8 s at the bots' pace).</summary>
    const string Tuning = """
        { "AppVersion": 1.0, "EnemySpeed": 6, "EnemyAiSpeed": 5, "PlayerSpeed": 6, "PlayerAiSpeed": 5,
          "TimeToStart": 8, "DuosGameTime": 30, "SoloGameTime": 30, "SquadGameTime": 30, "SettingVersion": 7, "App": 1 }
        """;

    [SkippableFact]
    public void Bots_play_across_three_node_processes_and_survive_a_killed_node_and_a_killed_lobby()
    {
        var redis = LocalCluster.RedisServer();
        Skip.If(redis is null, "redis-server is not installed (Debian package redis-server; .ci/run installs it), so the cluster cannot be started.");
        var clock = Stopwatch.StartNew();
        using var cluster = new LocalCluster(redis!, nodes: 3, maxRooms: 2, Tuning);
        try
        {
            Log($"cluster up after {clock.Elapsed.TotalSeconds:0.0} s");
            var ports = cluster.Nodes.Select(n => n.Port).ToArray();

            // Round one: every bot through the node i % 3; two rooms a node at most, so six full rooms use every node.
            using (var crew = new BotCrew(BotCount, ports, firstSeed: 1))
            {
                // Finished counts too, since one match may end before the last bot gets into its
                // own.
                Await(() => crew.Bots.All(b => crew.Read(b, x => x.Phase) is BotPhase.Lobby or BotPhase.Playing or BotPhase.Finished), TimeSpan.FromSeconds(60), crew, "every bot in a match");
                // Keyed by room name and node address together, so one name on two nodes would
                // count as two rooms.
                var rooms = crew.Bots.GroupBy(b => crew.Read(b, x => (x.World.Network().CurrentRoom?.Name, x.World.Network().ConnectedAddress))).ToList();
                Assert.True(rooms.Count == BotCount / 4 && rooms.All(r => r.Count() == 4), crew.Describe());
                Assert.Equal(3, rooms.Select(r => r.Key.ConnectedAddress).Distinct().Count());
                Await(() => crew.Bots.All(b => crew.Read(b, x => x.IsDone)), TimeSpan.FromSeconds(60), crew, "every match's end");
                Assert.All(crew.Bots, b => Assert.True(crew.Read(b, x => x.Summary is { Finished: true, Winner: not null }), crew.Read(b, x => x.Summary.ToJson())));
                Log($"round one: {rooms.Count} rooms finished after {clock.Elapsed.TotalSeconds:0.0} s");
            }

            // Round two: a node dies in the middle of its matches.
            var lobbyNode = cluster.LobbyNode();
            // Neither this node nor the witness hosts the lobby, so the round tests the loss of a
            // node while the lobby lives on.
            var doomed = cluster.Nodes.First(n => n != lobbyNode);
            var witness = cluster.Nodes.First(n => n != lobbyNode && n != doomed);
            // Holds an open room for 3 on the doomed node, a size apart from the bots' rooms of
            // four, for the lobby to offer.
            using var bait = Probe.Connect(doomed.Port);
            Assert.IsType<JoinedRoom>(bait.Ask(new CreateRoom("", 3, RoomFlags.Open | RoomFlags.Visible, 0, [], []), TimeSpan.FromSeconds(5)));
            // Proves the lobby knew the room before the kill; otherwise the later check could pass
            // because it had never been listed.
            Assert.NotNull(LocalCluster.UntilRedirected(witness, doomed, 3, TimeSpan.FromSeconds(5)));
            // 16 bots need four rooms, and the bait leaves five of the six.
            using (var crew = new BotCrew(BotCount - 8, [.. cluster.Nodes.Select(n => n.Port)], firstSeed: 101))
            {
                // Finished is not accepted here, as the kill has to land while matches are still
                // on.
                Await(() => crew.Bots.All(b => crew.Read(b, x => x.Phase) is BotPhase.Lobby or BotPhase.Playing), TimeSpan.FromSeconds(60), crew, "every bot in a match");
                // Copied to an array before the kill, since a lazy query would read the addresses
                // again afterwards.
                var onDoomed = crew.Bots.Where(b => crew.Read(b, x => x.World.Network().ConnectedAddress) == doomed.Address).ToArray();
                Assert.NotEmpty(onDoomed);
                doomed.Process!.KillHard();
                var killed = Stopwatch.StartNew();

                // Serves as a pause until 3.2 s after the kill, just over the 3 s allowed.
                Assert.True(Ports.WaitFor(() => killed.Elapsed > TimeSpan.FromSeconds(3.2), TimeSpan.FromSeconds(4)));
                using (var late = Probe.Connect(witness.Port))
                {
                    var answer = late.Ask(new JoinRandomRoom(3), TimeSpan.FromSeconds(5));
                    Assert.False(answer is Redirect r && r.Address == doomed.Address, "a quick match 3 s after the node died was still sent to it");
                }
                Await(() => crew.Bots.All(b => crew.Read(b, x => x.IsDone)), TimeSpan.FromSeconds(60), crew, "every match's end");
                foreach (var bot in crew.Bots)
                {
                    var summary = crew.Read(bot, x => x.Summary);
                    if (onDoomed.Contains(bot))
                        Assert.True(summary.Phase == BotPhase.Failed && summary.Reason!.Contains("connection to the server was lost", StringComparison.Ordinal), summary.ToJson());
                    else
                        Assert.True(summary is { Finished: true, Winner: not null }, summary.ToJson());
                }
                Log($"round two: node {doomed.Port} killed; {onDoomed.Length} bots lost their match, the others finished, after {clock.Elapsed.TotalSeconds:0.0} s");
            }

            // The lobby's silo dies: the lobby comes back on another and is rebuilt from the nodes' next reports.
            cluster.Start(doomed);
            // LobbyNode needs every silo answering, so the restarted node, back on its old ports,
            // must be listening first.
            cluster.WaitListening(doomed);
            lobbyNode = cluster.LobbyNode();
            // Holder and asker both differ from the lobby's node, so its death takes neither the
            // room nor the node being asked.
            var holder = cluster.Nodes.First(n => n != lobbyNode);
            var asker = cluster.Nodes.First(n => n != lobbyNode && n != holder);
            using var room = Probe.Connect(holder.Port);
            Assert.IsType<JoinedRoom>(room.Ask(new CreateRoom("", 3, RoomFlags.Open | RoomFlags.Visible, 0, [], []), TimeSpan.FromSeconds(5)));
            Assert.NotNull(LocalCluster.UntilRedirected(asker, holder, 3, TimeSpan.FromSeconds(5)));
            lobbyNode.Process!.KillHard();
            // The limit is twice the 5 s allowed, so a slow recovery is still measured and logged
            // instead of coming back as null.
            var back = LocalCluster.UntilRedirected(asker, holder, 3, TimeSpan.FromSeconds(10));
            Log($"lobby silo {lobbyNode.Port} killed; quick match across nodes again after {back?.TotalSeconds:0.00} s; test took {clock.Elapsed.TotalSeconds:0.0} s");
            Assert.NotNull(back);
            Assert.True(back < TimeSpan.FromSeconds(5), $"quick match came back after {back?.TotalSeconds:0.00} s");
        }
        catch
        {
            // Runs while the cluster is still in scope, before its disposal kills the processes.
            Log(cluster.Logs());
            throw;
        }
    }

    void Log(string line) => output.WriteLine(line);

    static void Await(Func<bool> condition, TimeSpan limit, BotCrew crew, string what)
    {
        if (!Ports.WaitFor(condition, limit))
            Assert.Fail($"{what} did not happen within {limit.TotalSeconds} s: {crew.Describe()}");
    }
}
