using Cagebreak.Game.Characters;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.AI;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Match;

/// <summary>
/// The prisoner counter on three clients whose links to the server are slow by different amounts: a capture
/// message and the capture sequence that sets the survivor's jail flag reach each client in either order.
/// </summary>
public sealed class PrisonerCountTests
{
    const string Captured = "</color> has been captured";

    /// <summary>Ann (the master client), Bob and Cid play survivors beside one AI survivor; one-way latency of each client's link, in ms.</summary>
    static SandboxWorld[] Start(Sandbox sandbox, int[] latencies)
    {
        string[] names = ["Ann", "Bob", "Cid"];
        var properties = GameSandbox.QuickMatchProperties(3, timeToStart: 600, gameTime: 600);
        properties["MaxPlayers"] = 4f;
        properties["SurvivorMaxPlayers"] = 4f;
        properties["EnemyMaxPlayers"] = 0f;
        var w = names.Select((n, i) => sandbox.JoinGame(n, new LinkConditions(TimeSpan.FromMilliseconds(latencies[i]), TimeSpan.Zero, 0))).ToArray();
        foreach (var c in w)
            sandbox.EnterMatch(c, c == w[0] ? properties : null, 3);
        w[0].Net().RaiseEvent(MyGameManager.StartGameEventCode, new object?[] { MyGameManager.NoEnemy, MyGameManager.NoEnemy });
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 6, "play");
        sandbox.RunUntil(() => w.All(c => c.Ais().Length == 1 && w.All(o => c.CopyOf(o.Gm().CurPlayer!) is not null)), 300, "every survivor on every client");
        sandbox.RunFrames(5);
        return w;
    }

    [Theory]
    [InlineData(0, 40, 80)]
    [InlineData(80, 0, 40)]
    [InlineData(40, 80, 0)]
    [InlineData(0, 0, 0)]
    public void Every_client_counts_every_prisoner_a_capture_message_announces_and_all_show_the_same_count(int ann, int bob, int cid)
    {
        using var sandbox = Sandbox.Start(seed: 1900 + ann + (3 * bob) + (7 * cid));
        var w = Start(sandbox, [ann, bob, cid]);
        // Each client's count as its match controller tells the AI survivors of a bottom message (the AI's
        // rescue rule reads it there), beside the number of captures announced to that client so far.
        var counts = w.Select(_ => new List<(int Announced, int Counted)>()).ToArray();
        for (var i = 0; i < w.Length; i++)
        {
            var (c, log) = (w[i], counts[i]);
            var announced = 0;
            var feed = c.RecordEvents();
            c.In(() => MyGameManager.Trapped += () =>
            {
                announced = feed.Events.Count(e => e.Code == MyGameManager.BottomMessageEventCode && ((string)((object?[])e.CustomData!)[0]!).EndsWith(Captured, StringComparison.Ordinal));
                log.Add((announced, c.Gm().PrisonerNo));
            });
        }

        // Bob is caught; then, on the same frame, Cid and the AI survivor (the master client's own).
        w[1].In(() => w[1].Health(w[1]).TakeDamage());
        sandbox.RunSeconds(PlayerHealth.GuardSeconds + 1);
        AllShow(w, 1);
        var ai = w[0].Ais()[0].GetComponent<PlayerHealth>()!;
        w[2].In(() => w[2].Health(w[2]).TakeDamage());
        w[0].In(ai.TakeDamage);
        sandbox.RunSeconds(PlayerHealth.GuardSeconds + 1);
        AllShow(w, 3);

        for (var i = 0; i < w.Length; i++)
        {
            Assert.Equal(3, counts[i].Count);
            Assert.All(counts[i], at => Assert.True(at.Counted >= at.Announced, $"{w[i].World.Name} counted {at.Counted} at the message announcing capture {at.Announced}"));
        }
        Assert.All(w, c => Assert.False(c.Gm().GameOver));
    }

    static void AllShow(SandboxWorld[] w, int prisoners)
    {
        foreach (var c in w)
        {
            Assert.Equal(prisoners, c.Gm().PrisonerNo);
            Assert.Equal(MyGameManager.PrisonersPrefix + prisoners, c.Gm().noOfPrisonersText!.Text);
        }
    }
}
