using System.Diagnostics;
using Cagebreak.Protocol.Messages;
using Xunit.Abstractions;
using ErrorCode = Cagebreak.Protocol.Messages.ErrorCode;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>
/// A node that hangs (SIGSTOP) instead of dying: its sockets stay open and say nothing, so nothing tells the others
/// it is gone but its silence. The lobby drops it by that silence, quick matches go around it, no request waits on
/// it; a hung lobby silo is replaced; and a node that carries on (SIGCONT) after the cluster gave up on it is
/// either taken back or leaves, never stays a front door cut off from the lobby.
/// </summary>
[Collection(NodeProcesses.Name)]
public sealed class HungNodeTests(ITestOutputHelper output)
{
    /// <summary>Rooms as large as they come: every quick match sent to a room promises a seat in it for the ticket's life.</summary>
    const byte Seats = 32;
    static readonly CreateRoom Large = new("", Seats, RoomFlags.Open | RoomFlags.Visible, 0, [], []);
    static readonly TimeSpan AskEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>A hang the cluster gives up on (about 4 s) that a player's connection (10 s) outlasts.</summary>
    static readonly TimeSpan ShortHang = TimeSpan.FromSeconds(7);

    /// <summary>
    /// The longest a request may take while the lobby cannot answer: a call gives up after 1 s, and a fresh lobby's
    /// "retry" is asked again for 5 s, then once more.
    /// </summary>
    static readonly TimeSpan AnswerBound = TimeSpan.FromSeconds(7);

    [SkippableFact]
    public void A_hung_node_is_dropped_and_matched_around_a_hung_lobby_comes_back_elsewhere_and_neither_lingers_when_woken()
    {
        var redis = LocalCluster.RedisServer();
        Skip.If(redis is null, "redis-server is not installed (Debian package redis-server; .ci/run installs it), so the cluster cannot be started.");
        using var cluster = new LocalCluster(redis!, nodes: 3, maxRooms: 2, Server.RemoteSettingsDefaults.Json);
        var clock = Stopwatch.StartNew();
        try
        {
            var lobby = cluster.LobbyNode();
            var hung = cluster.Nodes.First(n => n != lobby);
            var holder = cluster.Nodes.First(n => n != lobby && n != hung);

            // A plain node hangs with a player in a room that quick matches are sent to.
            var stranded = Probe.Connect(hung.Port);
            Assert.IsType<JoinedRoom>(stranded.Ask(Large, TimeSpan.FromSeconds(5)));
            Assert.NotNull(LocalCluster.UntilRedirected(lobby, hung, Seats, TimeSpan.FromSeconds(5)));
            var elsewhere = Probe.Connect(holder.Port);
            Assert.IsType<JoinedRoom>(elsewhere.Ask(Large, TimeSpan.FromSeconds(5)));
            using var players = new KeptAnswered(stranded, elsewhere);
            hung.Process!.Freeze();
            var frozen = Stopwatch.StartNew();

            // Until its silence bound the lobby may still send players to it; after it, only elsewhere; every answer in time.
            var (redirected, slowest) = AskUntil(lobby, holder, frozen, TimeSpan.FromSeconds(3.2));
            Log($"hung node {hung.Port}: quick matches meanwhile went to {string.Join(", ", redirected.Distinct())}, slowest answer {slowest.TotalSeconds:0.00} s");
            var afterBound = AskOnce(lobby);
            Assert.True(afterBound is Redirect r && r.Address == holder.Address, $"3.2 s after the node hung a quick match got {Describe(afterBound)}");

            // Woken before its player's connection times out, but after the cluster voted it dead (about 4 s).
            Ports.WaitFor(() => frozen.Elapsed >= ShortHang, ShortHang);
            hung.Process.Thaw();
            var woken = Stopwatch.StartNew();
            var fate = Fate(cluster, hung, holder, TimeSpan.FromSeconds(15));
            Log($"woken after {ShortHang.TotalSeconds:0.0} s hung: {fate} {woken.Elapsed.TotalSeconds:0.0} s later");
            if (!hung.Alive)
            {
                // It told its player why at once, instead of leaving it to a timeout.
                Assert.True(Ports.WaitFor(() => stranded.Closed, TimeSpan.FromSeconds(2)), "the player of the node that left was not let go");
                Assert.Equal(ErrorCode.ServerShutdown, stranded.Got<DisconnectNotice>()?.Code);
                Assert.True(hung.Process.Said("telling the players the server stopped"), hung.Process.Output);
                cluster.Start(hung);
                cluster.WaitListening(hung);
            }
            else
            {
                Assert.False(stranded.Closed, "the player of a node taken back lost its connection");
            }

            // The lobby's own silo hangs, for longer than its players' connections last: calls into it time out, the
            // silo is voted dead, the lobby starts again on another silo and is rebuilt from the nodes' next reports.
            // Rooms of another size from here on, so that a room the woken node may still hold takes no quick match.
            var far = Probe.Connect(holder.Port);
            Assert.IsType<JoinedRoom>(far.Ask(Large with { MaxPlayers = Seats - 1 }, TimeSpan.FromSeconds(5)));
            var waiting = Probe.Connect(lobby.Port);
            Assert.IsType<JoinedRoom>(waiting.Ask(Large, TimeSpan.FromSeconds(5)));
            using var morePlayers = new KeptAnswered(far, waiting);
            Assert.NotNull(LocalCluster.UntilRedirected(hung, holder, Seats - 1, TimeSpan.FromSeconds(10)));
            lobby.Process!.Freeze();
            frozen.Restart();
            var (_, slowestWithoutLobby) = AskUntil(hung, holder, frozen, TimeSpan.FromSeconds(20), untilSentThere: true, capacity: Seats - 1);
            var back = frozen.Elapsed;
            Log($"lobby silo {lobby.Port} hung: quick match across nodes again after {back.TotalSeconds:0.00} s, slowest answer meanwhile {slowestWithoutLobby.TotalSeconds:0.00} s");
            Assert.True(back < TimeSpan.FromSeconds(10), $"quick match across nodes came back only after {back.TotalSeconds:0.00} s");
            Assert.True(Ports.WaitFor(() => waiting.Closed, TimeSpan.FromSeconds(15)), "the player on the hung node never heard that its connection was lost");
            Log($"its player's connection ended {frozen.Elapsed.TotalSeconds:0.0} s after it hung");

            lobby.Process.Thaw();
            woken.Restart();
            fate = Fate(cluster, lobby, holder, TimeSpan.FromSeconds(15));
            Log($"old lobby silo woken: {fate} {woken.Elapsed.TotalSeconds:0.0} s later");
            Assert.NotNull(LocalCluster.UntilRedirected(hung, holder, Seats - 1, TimeSpan.FromSeconds(10)));
            Log($"test took {clock.Elapsed.TotalSeconds:0.0} s");
        }
        catch
        {
            Log(cluster.Logs());
            throw;
        }
    }

    /// <summary>
    /// What became of a node woken after the cluster gave up on it: it left (its process ended) within
    /// <paramref name="settle"/>, or it is still there after it and back in the lobby (a quick match through it is
    /// sent to the room on <paramref name="holder"/>).
    /// </summary>
    static string Fate(LocalCluster cluster, LocalCluster.Node woken, LocalCluster.Node holder, TimeSpan settle)
    {
        if (Ports.WaitFor(() => !woken.Alive, settle))
            return $"left with exit code {woken.Process!.ExitCode}";
        Assert.True(Ports.WaitFor(() => AskOnce(woken) is Redirect r && r.Address == holder.Address, TimeSpan.FromSeconds(10)),
            $"the woken node {woken.Port} neither left nor came back:\n{cluster.Logs()}");
        return "back in the lobby";
    }

    /// <summary>
    /// Quick matches through <paramref name="from"/>, every <see cref="AskEvery"/>, until <paramref name="limit"/> after
    /// the hang (or, <paramref name="untilSentThere"/>, until one is sent to <paramref name="to"/>, failing at the
    /// limit): where they were sent, and the slowest answer; each must come within <see cref="AnswerBound"/>.
    /// </summary>
    static (List<string> Redirected, TimeSpan Slowest) AskUntil(LocalCluster.Node from, LocalCluster.Node to, Stopwatch since, TimeSpan limit, bool untilSentThere = false,
        byte capacity = Seats)
    {
        var redirected = new List<string>();
        var slowest = TimeSpan.Zero;
        while (since.Elapsed < limit)
        {
            var asked = Stopwatch.StartNew();
            var answer = AskOnce(from, capacity);
            slowest = asked.Elapsed > slowest ? asked.Elapsed : slowest;
            Assert.True(answer is not null, $"a quick match through {from.Port} got no answer within {AnswerBound.TotalSeconds} s, {since.Elapsed.TotalSeconds:0.0} s after the hang");
            if (answer is Redirect r)
            {
                redirected.Add(r.Address);
                if (untilSentThere && r.Address == to.Address)
                    return (redirected, slowest);
            }
            Ports.WaitFor(() => asked.Elapsed >= AskEvery, AskEvery);
        }
        Assert.False(untilSentThere, $"no quick match through {from.Port} was sent to {to.Port} within {limit.TotalSeconds} s of the hang");
        return (redirected, slowest);
    }

    /// <summary>One quick match through a fresh connection to <paramref name="node"/>.</summary>
    static Message? AskOnce(LocalCluster.Node node, byte capacity = Seats)
    {
        using var probe = Probe.Connect(node.Port);
        return probe.Ask(new JoinRandomRoom(capacity), AnswerBound);
    }

    static string Describe(Message? answer) => answer switch
    {
        null => "no answer",
        Redirect r => $"a redirect to {r.Address}",
        OperationFailed f => $"a refusal ({f.Code}: {f.Text})",
        _ => answer.GetType().Name,
    };

    void Log(string line) => output.WriteLine(line);

    /// <summary>Players sitting in their rooms: their connections are kept answered on a thread of their own, and closed at the end.</summary>
    sealed class KeptAnswered : IDisposable
    {
        readonly Probe[] _probes;
        readonly Thread _thread;
        volatile bool _stop;

        public KeptAnswered(params Probe[] probes)
        {
            _probes = probes;
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    foreach (var probe in _probes)
                        probe.Pump();
                    Ports.WaitFor(() => _stop, TimeSpan.FromMilliseconds(20));
                }
            })
            { IsBackground = true, Name = "players" };
            _thread.Start();
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
            foreach (var probe in _probes)
                probe.Dispose();
        }
    }
}
