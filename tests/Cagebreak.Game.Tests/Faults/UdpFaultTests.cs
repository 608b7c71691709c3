/*
 * Runs game clients against an embedded server over loopback UDP, in wall-clock time. The first
 * test sends a short match through LossyUdpProxy, whose own thread drops and delays datagrams, and
 * checks that both clients saw the same events in the same order. The second stops the server
 * under two start screens, starts another on the same port and reconnects through the Retry
 * button. Clients advance only while UdpRig runs frames, inside Until or EnterMatch, so statements
 * between two waits happen in the same frame for every client.
 */
using Cagebreak.Game.App;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;
using Cagebreak.Protocol.Transport.LiteNet;
using Cagebreak.Server;
using Cagebreak.Server.Hosting;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>Faults over real UDP on 127.0.0.1, with the transport's own simulated loss and delay.</summary>
public sealed class UdpFaultTests
{
    static readonly LiteNetSettings Settings = new();

    [Fact]
    public void A_short_squad_match_over_lossy_slow_udp_ends_with_both_clients_agreeing_and_every_reliable_message_in_order()
    {
        // Declared before the relay and the rig because using disposes in reverse: the clients go
        // first, then the relay, then the server.
        using var server = EmbeddedServer.Start(new RoomServerOptions { Seed = 5 }, transport: Settings);
        // 10 % of the datagrams lost each way, the others 150 ms ± 50 ms late.
        using var proxy = new LossyUdpProxy(server.Port, 0.10, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(200), seed: 6);
        using var rig = new UdpRig();
        // The clients get the relay's port, not the server's, or nothing would be lost or late. A
        // round trip passes the relay twice, taking at least 2 × 100 ms, which the Ping check
        // below relies on.
        var ann = rig.AddClient("Ann", proxy.Port, Settings);
        var bob = rig.AddClient("Bob", proxy.Port, Settings);
        rig.EnterMatch(GameSandbox.QuickMatchProperties(3, timeToStart: 1, gameTime: 2), 2);
        var clients = new[] { ann, bob };
        // No frame runs between the last client's entry and the end of this setup, so both clients
        // have log and stream before either raises counter 0. A stream added later would miss the
        // first counters.
        var logs = clients.Select(w => UdpRig.In(w, () => new GameObject(w, "event log").AddComponent<MatchEventLog>())).ToArray();
        var streams = clients.Select(w => UdpRig.In(w, () => new GameObject(w, "stream").AddComponent<ReliableStream>())).ToArray();
        // Every second frame instead of every seventh, about 30 events a second at 60 frames, so
        // that a match this short still yields a stream worth checking.
        foreach (var s in streams)
            s.Every = 2;

        MyGameManager Gm(World w) => w.FindObjectOfType<MyGameManager>()!;
        rig.Until(() => clients.All(w => Gm(w).GameOver), TimeSpan.FromSeconds(20), "the end of the match on both clients");
        // Stopped before the total is taken; otherwise the count the receivers must reach would
        // keep growing.
        foreach (var s in streams)
            s.Sending = false;
        // Each client also receives its own events, so each must reach the sum: with 70 and 68
        // sent, both wait for 138.
        var total = streams.Sum(s => s.Sent);
        rig.Until(() => streams.All(s => s.ReceivedCount == total) && logs.All(l => l.Events.Count == logs[0].Events.Count),
            TimeSpan.FromSeconds(10), "the last messages");

        // The delay is real: the measured round trip is far from the loopback's fraction of a millisecond.
        Assert.All(clients, w => Assert.True(w.Network().Ping >= 180, $"{w.Name} measured a round trip of {w.Network().Ping} ms"));
        Assert.All(logs, l => Assert.Equal(logs[0].Winners.First(), l.Winners.First()));
        Assert.Equal(Gm(ann).Victory, Gm(bob).Victory);
        var sequences = logs.Select(l => l.Events.Select(LossyLinkTests.Describe).ToArray()).ToArray();
        // The wait compared only the number of events; this compares their content and order.
        Assert.Equal(sequences[0], sequences[1]);
        foreach (var receiver in streams)
        {
            for (var i = 0; i < clients.Length; i++)
            {
                // Keeps the next check from passing on nothing, as an empty range equals an empty
                // list.
                Assert.True(streams[i].Sent > 30, $"{clients[i].Name} raised only {streams[i].Sent}");
                // With 3 sent the list must be 0, 1, 2: a loss leaves a gap, a repeat makes it
                // longer, a swap breaks the order. A sender never heard counts as an empty list
                // and fails.
                Assert.Equal(Enumerable.Range(0, streams[i].Sent), receiver.Received.GetValueOrDefault(clients[i].Network().LocalPlayer.Number) ?? []);
            }
        }
        // Goes beyond the order per sender: the two streams must also interleave alike on both
        // clients.
        Assert.Equal(streams[0].Arrivals, streams[1].Arrivals);
        Assert.Empty(rig.Exceptions());
        Assert.False(server.Faulted);
        // The relay's thread keeps a socket exception here and ends quietly, so without this check
        // its failure would show only as a timeout.
        Assert.Null(proxy.Fault);
        Assert.True(proxy.Dropped > 0, "the relay dropped nothing");
    }

    [Fact]
    public void Players_on_the_start_screen_over_udp_see_the_server_go_and_Retry_reconnects_once_it_is_back_on_its_port()
    {
        // No using, as this server must stop in the middle of the test; the finally covers a
        // failure before that.
        var first = EmbeddedServer.Start(new RoomServerOptions { Seed = 7 });
        var port = first.Port;
        EmbeddedServer? second = null;
        using var rig = new UdpRig();
        try
        {
            var players = new[] { "Ann", "Bob" }.Select(n =>
            {
                var w = rig.AddClient(n, port, Settings);
                // The saves, preferences and scene load below belong to this world, so it is
                // entered until the lambda returns. Name and accepted terms are stored before the
                // scene loads, so the start screen goes straight to the user screen.
                using var _ = w.Enter();
                w.Saves().Save(StartManager.UserNameKey, n, StartManager.SettingsFile);
                w.Preferences().SetInt(ConsentService.TermsAcceptedKey, 1);
                w.Scenes.LoadSceneNow(SceneIndex.Start);
                return w;
            }).ToArray();
            rig.Until(() => players.All(w => Shows(w, "UserScreen") && !Shows(w, "Loading") && w.Network().InLobby), TimeSpan.FromSeconds(10), "the user screens");

            first.Dispose();
            rig.Until(() => players.All(w => Shows(w, "ConnectionError")), TimeSpan.FromSeconds(10), "the message");
            Assert.All(players, w =>
            {
                Assert.Equal("The game server is shutting down.", Text(w, "Message"));
                Assert.True(Shows(w, "Retry"));
            });

            // The clients still have the old port in their settings, so Retry can only find a
            // server that takes that same port.
            second = EmbeddedServer.Start(new RoomServerOptions { Seed = 8 }, port: port);
            foreach (var w in players)
                Tap(w, "Retry");
            rig.Until(() => players.All(w => Shows(w, "UserScreen") && !Shows(w, "Loading") && !Shows(w, "ConnectionError") && w.Network().InLobby),
                TimeSpan.FromSeconds(10), "the user screens again");

            // And they meet in a match again.
            foreach (var w in players)
            {
                // Each player is in a room before the next one taps, so the second has a room to
                // be matched into.
                Tap(w, "Duos");
                rig.Until(() => w.Network().InRoom, TimeSpan.FromSeconds(10), $"{w.Name} in a room");
            }
            Assert.Equal(players[0].Network().CurrentRoom!.Name, players[1].Network().CurrentRoom!.Name);
            Assert.Empty(rig.Exceptions());
            Assert.False(second.Faulted);
        }
        finally
        {
            // After a full run this disposes the first server again; it matters when a wait failed
            // before the shutdown. The second is still null if the restart was never reached.
            first.Dispose();
            second?.Dispose();
        }
    }

    static GameObject? Find(World w, string name) => w.Objects.FirstOrDefault(o => o.Name == name);

    /// <summary>
    /// A missing object counts as not shown, the same as an inactive one, since null == true is
    /// false.
    /// </summary>
    static bool Shows(World w, string name) => Find(w, name)?.ActiveInHierarchy == true;

    static string Text(World w, string name) => Find(w, name)!.GetComponent<Label>()!.Text;

    static void Tap(World w, string name)
    {
        var target = Find(w, name)!;
        using var _ = w.Enter();
        // ClickAt returns the object that took the click, so a button covered by another fails
        // here and not in a later wait.
        Assert.Same(target, w.Ui().ClickAt(target.GetComponent<RectTransform>()!));
    }
}
