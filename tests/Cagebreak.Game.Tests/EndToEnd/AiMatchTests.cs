using Cagebreak.Game.AI;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.AI;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Input;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.EndToEnd;

/// <summary>Whole matches on the facility with AI characters in the free seats.</summary>
public sealed class AiMatchTests
{
    static string[] BottomLines(MatchEventLog log) =>
        [.. log.Events.Where(e => e.Code == MyGameManager.BottomMessageEventCode).Select(e => (string)((object?[])e.CustomData!)[0]!)];

    [Theory]
    [InlineData(false, 801)]
    [InlineData(true, 802)]
    public void In_a_solo_match_the_ai_enemy_hunts_down_the_survivor_and_the_enemy_wins(bool walking, int seed)
    {
        const float gameTime = 300;
        using var sandbox = Sandbox.Start(seed);
        var ann = sandbox.Match(GameSandbox.QuickMatchProperties(1, gameTime: gameTime), 1, "Ann")[0];
        var log = ann.RecordEvents();
        var gm = ann.Gm();
        sandbox.RunUntil(() => gm.isGameRunning, 60 * 6, "the start");
        var started = sandbox.Time;
        if (walking)
        {
            // A few steps into the room and a turn, then she stands (pressed against a wall the bat's first
            // contact would be the wall, which spends the swing).
            ann.Input.Press(Key.W);
            sandbox.RunSeconds(1);
            ann.Input.Press(Key.D);
            sandbox.RunSeconds(0.5);
            ann.Input.ReleaseAll();
        }
        AICharacterControl? enemy = null;
        var followed = false;
        sandbox.RunUntil(() =>
        {
            enemy ??= ann.World.FindObjectOfType<AICharacterControl>();
            followed |= enemy is { IsDestroyed: false, Follows: true };
            return gm.GameOver;
        }, (int)(60 * (gameTime + 10)), "the end of the match");

        Assert.True(followed);
        Assert.False(gm.Victory);
        Assert.True(sandbox.Time - started < gameTime - 1, $"the match ran out of time ({sandbox.Time - started:0.#} s) instead of ending with a capture");
        Assert.Contains(BottomLines(log), line => line.EndsWith("</color> has been captured", StringComparison.Ordinal));
        Assert.True(ann.Health(ann).inJail);
        // The master client took the AI enemy away at the end.
        sandbox.RunFrames(2);
        Assert.DoesNotContain(ann.Net().Views, v => v.TemplateName == AvatarTemplates.EnemyAI);
    }

    [Fact]
    public void A_squad_match_with_four_clients_and_ai_seats_runs_to_its_end_without_a_fault_anywhere()
    {
        using var sandbox = Sandbox.Start(803);
        var properties = GameSandbox.QuickMatchProperties(3, timeToStart: 2, gameTime: 40);
        // Two survivor seats and both enemy seats are left to the AI.
        properties["MaxPlayers"] = 8f;
        properties["SurvivorMaxPlayers"] = 6f;
        var w = sandbox.Match(properties, 4, "Ann", "Bob", "Cid", "Dee");
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 10, "the start");
        sandbox.RunFrames(10);
        Assert.All(w, c => Assert.Equal(2, c.Net().Views.Count(v => v.TemplateName == AvatarTemplates.EnemyAI)));
        Assert.All(w, c => Assert.Equal(2, c.Net().Views.Count(v => v.TemplateName == AvatarTemplates.PlayerAI)));
        // Ann walks, Cid turns circles; the others stand.
        w[0].Input.Press(Key.W);
        w[2].Input.Press(Key.W);
        w[2].Input.Press(Key.D);
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 60 * 50, "the end on every client");
        sandbox.RunSeconds(1);
        Assert.All(w, c => Assert.False(c.Gm().Victory));
        Assert.Empty(sandbox.UnexpectedErrors());
        Assert.All(sandbox.Worlds, c => Assert.DoesNotContain(c.World.Log.Entries, e => e.Exception is not null));
    }
}
