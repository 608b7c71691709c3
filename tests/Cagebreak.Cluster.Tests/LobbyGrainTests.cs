/*
 * Deploys a fresh two-silo cluster for each test and drives the lobby through
 * OrleansLobbyDirectory: heartbeats report a node's rooms, and quick match, create and list
 * requests are answered from those reports. Both silos read time from one static clock, so the
 * two-second warm-up ends only when a test advances it. Within a test the order of calls matters,
 * because later answers depend on the reports taken in and the seats already given out.
 */
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Lobby;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;
using Orleans.TestingHost;

namespace Cagebreak.Cluster.Tests;

/// <summary>The lobby grain on a two-silo cluster in this process: the rules, the messages across the wire, and a silo's death.</summary>
public sealed class LobbyGrainTests
{
    const RoomFlags OpenVisible = RoomFlags.Open | RoomFlags.Visible;

    /// <summary>The silos' wall clock; moved by the test, so warm-up and lifetimes are exact.</summary>
    static readonly MovableClock Clock = new();

    sealed class MovableClock : TimeProvider
    {
        /// <summary>
        /// Read and moved through Interlocked, because silo threads ask for the time while the test
        /// thread advances it.
        /// </summary>
        long _ms = 1_700_000_000_000;

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ms, (long)by.TotalMilliseconds);

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Interlocked.Read(ref _ms));
    }

    sealed class Configurator : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            // The lobby's messages cross between client and silos, so the same serialization is
            // registered here and in ClientConfigurator.
            silo.Services.AddSerializer(s => s.AddLobbySerialization());
            silo.Services.AddSingleton<TimeProvider>(Clock);
            // Must match the two seconds the tests advance: a longer warm-up would leave quick
            // matches answered with Retry.
            silo.Services.AddSingleton(new LobbyRulesOptions { WarmUp = TimeSpan.FromSeconds(2) });
        }
    }

    sealed class ClientConfigurator : IClientBuilderConfigurator
    {
        public void Configure(Microsoft.Extensions.Configuration.IConfiguration configuration, IClientBuilder client) =>
            client.Services.AddSerializer(s => s.AddLobbySerialization());
    }

    static async Task<TestCluster> Deploy()
    {
        var builder = new TestClusterBuilder(2);
        builder.AddSiloBuilderConfigurator<Configurator>();
        builder.AddClientBuilderConfigurator<ClientConfigurator>();
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return cluster;
    }

    /// <summary>
    /// Gives a silo's own grain factory, so a call can enter the cluster through a chosen silo. The
    /// cast holds only while the silos run inside this process.
    /// </summary>
    static IGrainFactory GrainsOf(SiloHandle silo) => ((InProcessSiloHandle)silo).SiloHost.Services.GetRequiredService<IGrainFactory>();

    /// <summary>
    /// The address is derived from the name, so node "b" reports "b:5055"; the fixed 1 after it is
    /// the incarnation that a match hands back.
    /// </summary>
    static NodeReport Report(string node, long sequence, ReportedRoom[] rooms, string[]? used = null) =>
        new(node, node + ":5055", 1, sequence, 4, rooms, used ?? []);

    [Fact]
    public async Task The_grain_plays_the_lobby_rules_and_their_messages_cross_the_cluster_whole()
    {
        await using var cluster = await Deploy();
        var lobby = new OrleansLobbyDirectory(cluster.Client, "rules");
        var listed = new byte[] { 9, 1, 2 };
        Assert.True(await lobby.HeartbeatAsync(Report("b", 1, [new ReportedRoom("r", 4, 3, OpenVisible, "k", listed)])));
        Assert.Equal(LobbyVerdict.Retry, (await lobby.QuickMatchAsync(new QuickMatchRequest("a", 4, null))).Verdict);

        Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(await lobby.HeartbeatAsync(Report("b", 2, [new ReportedRoom("r", 4, 3, OpenVisible, "k", listed)])));
        // Sequence 1 arrives after 2 and is refused. Its empty room list must not wipe out room
        // "r", which the next quick match still finds.
        Assert.False(await lobby.HeartbeatAsync(Report("b", 1, [])));
        var match = await lobby.QuickMatchAsync(new QuickMatchRequest("a", 4, "k"));
        Assert.Equal((LobbyVerdict.Redirect, "b", "b:5055", "r", false, 1L), (match.Verdict, match.Node, match.Address, match.Room, match.Create, match.Incarnation));
        // The room takes 4 and reported 3, so the match above took the only free seat and the same
        // request now finds nothing.
        Assert.Equal(LobbyVerdict.NotFound, (await lobby.QuickMatchAsync(new QuickMatchRequest("a", 4, "k"))).Verdict);

        var placed = await lobby.CreateAsync(new CreateRequest("a", "", 2, OpenVisible, "", [4, 2], FitsLocally: false));
        Assert.Equal((LobbyVerdict.Redirect, "b", true), (placed.Verdict, placed.Node, placed.Create));
        Assert.Equal([4, 2], placed.Settings);
        var list = await lobby.ListAsync("a") ?? [];
        // Still 3, not 4: the seat given out by the quick match does not show in the listed count.
        Assert.Equal(("r", (byte)3), (list.Single().Name, list.Single().PlayerCount));
        Assert.Equal(listed, list.Single().ListedProperties);
    }

    [Fact]
    public async Task When_the_silo_holding_the_lobby_dies_the_lobby_comes_back_elsewhere_and_is_rebuilt_from_the_next_reports()
    {
        await using var cluster = await Deploy();
        var doomed = cluster.SecondarySilos[0];
        // The lobby is first called through the silo about to be killed. The test needs it to live
        // there, or the kill would leave its state intact and the Retry below would not come.
        var onDoomed = new OrleansLobbyDirectory(GrainsOf(doomed), "failover");
        var onSurvivor = new OrleansLobbyDirectory(GrainsOf(cluster.Primary!), "failover");
        await onDoomed.HeartbeatAsync(Report("b", 1, [new ReportedRoom("r", 4, 1, OpenVisible, "", [])]));
        Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("r", (await onDoomed.QuickMatchAsync(new QuickMatchRequest("a", 4, null))).Room);
        var before = await GrainsOf(cluster.Primary!).GetGrain<ILobbyGrain>("failover").Silo();

        await cluster.KillSiloAsync(doomed);

        // A new activation knows nothing yet and says so instead of "nothing found".
        var afterDeath = await onSurvivor.QuickMatchAsync(new QuickMatchRequest("a", 4, null));
        Assert.Equal(LobbyVerdict.Retry, afterDeath.Verdict);
        Assert.NotEqual(before, await GrainsOf(cluster.Primary!).GetGrain<ILobbyGrain>("failover").Silo());
        // The new activation accepts sequence 2, then needs its own two seconds of warm-up before
        // room "r" can be matched again.
        await onSurvivor.HeartbeatAsync(Report("b", 2, [new ReportedRoom("r", 4, 1, OpenVisible, "", [])]));
        Clock.Advance(TimeSpan.FromSeconds(2));
        await onSurvivor.HeartbeatAsync(Report("b", 3, [new ReportedRoom("r", 4, 1, OpenVisible, "", [])]));
        Assert.Equal("r", (await onSurvivor.QuickMatchAsync(new QuickMatchRequest("a", 4, null))).Room);
    }
}
