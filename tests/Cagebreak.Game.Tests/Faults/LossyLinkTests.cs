/*
 * Plays a four-player match over poor links and checks that the clients end up with the same
 * history. Each client gets an event log and a ReliableStream before the match runs; the streams
 * send numbered events alongside the game's own traffic. After the end the streams stop, the test
 * waits until the messages in flight have landed, and only then compares winners, event order and
 * counters.
 */
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Networking;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>Whole matches over links that lose and delay packets.</summary>
public sealed class LossyLinkTests
{
    /// <summary>10 % loss; 100 ms one way plus up to 100 ms of jitter: 150 ms ± 50 ms.</summary>
    internal static readonly LinkConditions Poor = new(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100), 0.10);

    /// <summary>
    /// Joins the elements of an array payload, as the array's own ToString gives only its type and
    /// would hide differing contents.
    /// </summary>
    internal static string Describe(NetworkEvent e) =>
        $"{e.Code} from {e.Sender}: " + (e.CustomData is object?[] payload ? string.Join(", ", payload) : e.CustomData?.ToString());

    [Theory]
    [InlineData(811)]
    [InlineData(812)]
    public void A_squad_match_over_poor_links_ends_with_every_client_agreeing_and_no_reliable_message_lost_or_reordered(int seed)
    {
        using var sandbox = Sandbox.Start(seed, Poor);
        var properties = GameSandbox.QuickMatchProperties(3, timeToStart: 2, gameTime: 25);
        properties["MaxPlayers"] = 8f;
        properties["SurvivorMaxPlayers"] = 6f;
        var w = sandbox.Match(properties, 4, "Ann", "Bob", "Cid", "Dee");
        // Recording starts before the sandbox runs on, so the logs can be compared from their
        // first event.
        var logs = w.Select(c => c.RecordEvents()).ToArray();
        var streams = w.Select(c => c.In(() => new Platform.Scenes.GameObject(c.World, "stream").AddComponent<ReliableStream>())).ToArray();

        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 10, "the start");
        w[0].Input.Press(Key.W);
        w[2].Input.Press(Key.W);
        w[2].Input.Press(Key.D);
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 60 * 40, "the end on every client");
        // Sending stops before the total is taken, or the wait below would chase a growing number.
        foreach (var s in streams)
            s.Sending = false;
        // Until what is still on its way has landed: a capture under way at the end may still announce itself.
        var total = streams.Sum(s => s.Sent);
        sandbox.RunSeconds(2);
        // Each stream must receive the events of all senders, its own included: with 100, 110, 105
        // and 95 sent, each must reach 410.
        sandbox.RunUntil(() => logs.All(l => l.Events.Count == logs[0].Events.Count) && streams.All(s => s.ReceivedCount == total), 60 * 5, "the last messages");

        var winners = logs.Select(l => l.Winners.ToArray()).ToArray();
        // Empty lists would also be equal, so each client must first have a winner.
        Assert.All(winners, v => Assert.NotEmpty(v));
        Assert.All(winners, v => Assert.Equal(winners[0], v));
        Assert.All(w, c => Assert.Equal(w[0].Gm().Victory, c.Gm().Victory));
        // Events go through the server, which relays them to all in one order.
        var sequences = logs.Select(l => l.Events.Select(Describe).ToArray()).ToArray();
        Assert.Contains(sequences[0], e => e.StartsWith($"{MyGameManager.StartGameEventCode} from", StringComparison.Ordinal));
        Assert.All(sequences, s => Assert.Equal(sequences[0], s));

        foreach (var receiver in streams)
        {
            foreach (var sender in w)
            {
                var number = sender.Net().LocalPlayer.Number;
                var sent = streams[Array.IndexOf(w, sender)].Sent;
                // With one event every 7 frames, the 51st comes no sooner than frame 357 in the
                // room, so the check below covers a long stream.
                Assert.True(sent > 50, $"{sender.World.Name} raised only {sent} events");
                // The counters must be exactly 0 to sent - 1. A loss shows as 4, 6, a swap as 6, 5
                // and a repeat as 5, 5; a sender never heard counts as an empty list and fails.
                Assert.Equal(Enumerable.Range(0, sent), receiver.Received.GetValueOrDefault(number) ?? []);
            }
        }
        // Order per sender is proven above; this also compares how the senders' events interleave.
        Assert.All(streams, s => Assert.Equal(streams[0].Arrivals, s.Arrivals));
        Assert.All(sandbox.Worlds, c => Assert.DoesNotContain(c.World.Log.Entries, e => e.Exception is not null));
        Assert.Empty(sandbox.UnexpectedErrors());
    }
}
