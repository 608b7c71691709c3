/*
 * Starts a two-node cluster with Redis, points one group of in-process bots at each node's port,
 * and lets LoadRun drive both groups through a single step of four rooms. The report is then
 * checked against the cluster's own count of rooms and clients per node.
 */
using Cagebreak.Benchmarks.Cluster;
using Cagebreak.Benchmarks.Load.Core;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>The load run against node processes: the bots' rooms must live on every node, not all on the first.</summary>
[Collection(NodeProcesses.Name)]
public sealed class ClusterLoadTests
{
    [SkippableFact]
    public void Bots_sent_to_each_node_hold_their_rooms_there_and_the_run_sees_the_sum()
    {
        var redis = LocalCluster.RedisServer();
        // Skips instead of failing where Redis is missing; the null-forgiving use below relies on
        // this.
        Skip.If(redis is null, "redis-server is not installed (Debian package redis-server; .ci/run installs it), so the cluster cannot be started.");
        using var cluster = new ClusterUnderLoad(redis!, LocalCluster.NodeProgram, nodes: 2, maxConnections: 64, loopThreads: 1, cpus: [], redisCpus: null);
        using var first = new InProcessBots(0, cluster.NodePorts[0], threads: 1, roomsPerSecond: 50);
        using var second = new InProcessBots(1, cluster.NodePorts[1], threads: 1, roomsPerSecond: 50);

        var report = LoadRun.Run(new LoadOptions { Steps = [4], MaxRooms = 4, StepSeconds = 2, SettleSeconds = 30, MaxSeconds = 60, OneServerGoal = false }, cluster, [first, second]);

        var step = Assert.Single(report.Steps);
        Assert.Equal((4, 4, 0L), (step.RoomsReady, step.ServerRooms, step.Errors));
        // Four rooms over two groups makes two per node; 16 clients in four rooms is four each,
        // hence 8 clients on a node.
        Assert.Equal([2, 2], cluster.RoomsPerNode);
        Assert.Equal(16, report.Seconds[^1].ServerClients);
        var text = cluster.Describe();
        Assert.Contains("node 2 (", text, StringComparison.Ordinal);
        Assert.Contains("2 rooms, 8 clients", text, StringComparison.Ordinal);
    }
}
