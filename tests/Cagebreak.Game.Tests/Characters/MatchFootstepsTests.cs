using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Input;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Characters;

/// <summary>Footsteps in a match: who hears them and what the ground tests under them cost.</summary>
public sealed class MatchFootstepsTests
{
    [Fact]
    public void A_player_who_listens_hears_the_others_copy_walk_and_the_copy_tests_the_ground_only_as_its_height_changes()
    {
        using var sandbox = Sandbox.Start(seed: 5);
        var w = sandbox.Playing(null, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        // Bob plays with a sound device; nobody hears Ann's world.
        bob.World.Audio().NobodyListens = false;
        var avatar = ann.Gm().CurPlayer!;
        var own = avatar.GetComponent<FootSteps>()!;
        var copy = bob.CopyOf(avatar)!.GetComponent<FootSteps>()!;
        var history = bob.World.Audio().Silent!.History;
        var steps = copy.m_FootstepSounds.Select(c => c.Name).ToHashSet();
        int Heard() => history.Count(v => steps.Contains(v.Clip.Name));
        var (heardBefore, testsBefore, from) = (Heard(), copy.GroundTests, copy.Transform.Position);

        ann.Input.Press(Key.W);
        sandbox.RunFrames(120);
        ann.Input.ReleaseAll();

        var walked = Vector3.Distance(from, copy.Transform.Position);
        Assert.True(walked > 5f, $"Ann's copy moved {walked:0.0} m");
        var heard = Heard() - heardBefore;
        // A step every 1.8 m of the way, and one more for each landing on it.
        var due = (int)(walked / copy.distanceBetweenSteps);
        Assert.InRange(heard, due, due + 2);
        Assert.Equal(0, own.GroundTests);
        // The copy tested the ground while it came down, not on every frame of the level floor after.
        Assert.InRange(copy.GroundTests - testsBefore, 1, 30);
    }
}
