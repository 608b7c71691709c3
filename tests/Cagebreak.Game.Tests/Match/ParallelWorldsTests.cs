/*
 * Plays the same seeded four-client match twice, once with the worlds ticked in turn and once in
 * parallel, and compares the runs as text. Play builds the sandbox, steers each client from the
 * frame number and the client's index, and at intervals appends the state of every world to the
 * trace it returns. The test passes only if both strings are equal, so anything added to the trace
 * must have a fixed order and a fixed format.
 */
using System.Globalization;
using System.Text;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Match;

/// <summary>
/// Worlds ticked on threads of their own must give exactly the frames they give when they tick in turn: the same
/// positions of every networked object on every client, the same match state, the same log, frame by frame.
/// </summary>
public sealed class ParallelWorldsTests
{
    public static TheoryData<string> Links => ["perfect", "lossy"];

    [Theory]
    [MemberData(nameof(Links))]
    public void A_squad_match_on_four_threads_replays_the_match_on_one(string link)
    {
        var inTurn = Play(link, parallel: false);
        var threaded = Play(link, parallel: true);

        // Two equal traces prove little if no AI enemy was ever spawned, so the template name must
        // occur in the text first.
        Assert.Contains(AvatarTemplates.EnemyAI, inTurn, StringComparison.Ordinal);
        Assert.Equal(inTurn, threaded);
    }

    static string Play(string link, bool parallel)
    {
        var conditions = link == "lossy"
            ? new LinkConditions(TimeSpan.FromMilliseconds(30), TimeSpan.FromMilliseconds(20), 0.05)
            : LinkConditions.Perfect;
        using var sandbox = Sandbox.Start(31, conditions);
        var worlds = sandbox.Match(GameSandbox.QuickMatchProperties(3, timeToStart: 2), 4, "Ann", "Ben", "Cid", "Dee");
        // Set only after the match has been entered, so the setup is the same in both runs and
        // just the frames below differ.
        sandbox.TickWorldsInParallel = parallel;
        var trace = new StringBuilder();
        var enemyMoved = false;
        string? firstEnemy = null;
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            for (var i = 0; i < worlds.Length; i++)
                WalkingInput.Steer(worlds[i].Input, frame, i);
            sandbox.RunFrames(1);
            // All 1200 frames are simulated, but only frames 0, 20, 40 up to 1180 are written
            // down, which gives 60 samples per world.
            if (frame % 20 != 0)
                continue;
            foreach (var w in worlds)
            {
                var gm = w.Gm();
                trace.Append(CultureInfo.InvariantCulture, $"{frame} {w.World.Name} running {gm.isGameRunning} timer {gm.GameTime:R} prisoners {gm.PrisonerNo}\n");
                // Sorting by ViewId keeps the text independent of the order in which a world
                // happens to hold its views.
                foreach (var view in w.Net().Views.Where(v => !v.IsDestroyed).OrderBy(v => v.ViewId))
                {
                    var p = view.Transform.Position;
                    trace.Append(CultureInfo.InvariantCulture, $"  {view.ViewId} {view.TemplateName} {p.X:R} {p.Y:R} {p.Z:R}\n");
                    if (w == worlds[0] && view.TemplateName == AvatarTemplates.EnemyAI)
                    {
                        // Y is left out, so an enemy that merely drops to the floor does not count
                        // as having moved.
                        var at = string.Create(CultureInfo.InvariantCulture, $"{p.X:R} {p.Z:R}");
                        firstEnemy ??= at;
                        enemyMoved |= at != firstEnemy;
                    }
                }
                trace.Append(CultureInfo.InvariantCulture, $"  log {w.World.Log.Entries.Count}\n");
            }
        }
        // A replay of a match in which nothing moved would prove nothing.
        Assert.True(enemyMoved, "the AI enemies never moved");
        return trace.ToString();
    }
}
