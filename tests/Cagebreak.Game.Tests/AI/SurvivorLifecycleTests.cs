using System.Numerics;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Audio;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.AI;

/// <summary>The AI survivor's footsteps and its end with the match.</summary>
public sealed class SurvivorLifecycleTests
{
    [Fact]
    public void At_game_over_the_master_removes_every_AI_survivor_for_everybody()
    {
        using var sandbox = Sandbox.Start(seed: 741);
        var w = SurvivorMatch.Start(sandbox, 2, "Ann", "Bob");
        // Bob, who is not master, ends it: the removal is still the master's.
        w[1].Gm().EndGame(1);
        sandbox.RunFrames(10);
        Assert.All(w, c => Assert.Empty(c.Ais()));
        Assert.All(w, c => Assert.DoesNotContain(c.Net().Views, v => v.TemplateName == AvatarTemplates.PlayerAI));
    }

    [Fact]
    public void Footsteps_play_on_the_feet_and_never_repeat_the_clip_just_played()
    {
        using var sandbox = Sandbox.Start(seed: 742);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        var ai = ann.Ais()[0];
        Assert.Equal(AvatarTemplates.FeetObject, ai.FootAudioSrc!.GameObject.Name);
        Assert.True(ai.m_FootstepSounds.Length >= 2);
        var clips = ai.m_FootstepSounds.Select(c => c.Name).ToHashSet();
        ann.In(() => ai.Put(new Vector3(2, 0, 2), new Vector3(2, 0, 6)));
        sandbox.RunSeconds(1);
        var history = ann.World.Audio().Silent!.History;
        var before = history.Count;
        ann.In(() =>
        {
            for (var i = 0; i < 40; i++)
                ai.PlayFootStepAudio();
        });
        sandbox.RunFrames(1);
        var played = history.Skip(before).Where(v => clips.Contains(v.Clip.Name)).Select(v => v.Clip.Name).ToArray();
        Assert.Equal(40, played.Length);
        Assert.All(played.Zip(played.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        // Every clip but one gets its turn: the draw skips only the one just played.
        Assert.True(played.Distinct().Count() >= clips.Count - 1);
    }
}
