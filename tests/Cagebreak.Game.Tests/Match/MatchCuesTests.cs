using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Audio;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Match;

/// <summary>The countdown's ticks and the end's victory or defeat cue, heard on each client of a match.</summary>
public sealed class MatchCuesTests
{
    static readonly string[] Cues = ["Countdown", "Match start", "Victory", "Defeat"];

    /// <summary>The cues a client has played so far, with the time of each on its own sound clock.</summary>
    static List<(string Name, double At)> Heard(SandboxWorld c) =>
        [.. c.World.Audio().Silent!.History.Where(v => Cues.Contains(v.Clip.Name)).Select(v => (v.Clip.Name, v.StartedAt))];

    [Fact]
    public void The_countdown_ticks_each_second_before_the_start_and_each_side_hears_its_own_verdict_once()
    {
        using var sandbox = Sandbox.Start(seed: 61);
        var w = sandbox.Match(GameSandbox.QuickMatchProperties(2, timeToStart: 600), 2, "Ann", "Bob");
        // Bob plays the enemy.
        w[0].Net().RaiseEvent(MyGameManager.StartGameEventCode, new object?[] { w[1].Net().LocalPlayer.Number, MyGameManager.NoEnemy });
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 6, "play");
        sandbox.RunFrames(2);

        foreach (var c in w)
        {
            var heard = Heard(c);
            Assert.Equal(["Countdown", "Countdown", "Countdown", "Match start"], heard.Select(h => h.Name));
            // A second apart (to a frame), the start signal a second after the last tick.
            for (var i = 1; i < heard.Count; i++)
                Assert.InRange(heard[i].At - heard[i - 1].At, 1 - (2 / 60.0), 1 + (2 / 60.0));
        }

        w[0].Gm().EndGame(0);
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 30, "the game over");
        sandbox.RunFrames(2);
        // A second verdict changes neither the screen nor the cue.
        w[1].Gm().EndGame(1);
        sandbox.RunSeconds(1);

        Assert.Equal("Victory", Heard(w[0])[^1].Name);
        Assert.Equal("Defeat", Heard(w[1])[^1].Name);
        Assert.All(w, c => Assert.Single(Heard(c), h => h.Name is "Victory" or "Defeat"));
        // Flat, at the cue source's volume times the master volume: the same wherever the player stands.
        var victory = w[0].World.Audio().Silent!.History.Last(v => v.Clip.Name == "Victory");
        Assert.Equal(0f, victory.Settings.SpatialBlend);
        Assert.InRange(victory.Settings.Volume, 0.5f, 1f);
    }
}
