/*
 * Plays seeded sandbox matches in which each client has a world of its own, and follows one avatar
 * through all of them. AvatarOf gives the owner's object and CopyOf finds its counterpart in a
 * viewer's world, so a check on every client is a loop over viewers with a fixed owner. A test
 * acts on one client through In or Place, runs the sandbox for a while and then compares the
 * copies. The waits add up against the stages of the capture, which hides the survivor from about
 * 1 second to 2.5 seconds after the hit, so changing one wait moves all later checks in that test.
 */
using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Characters;

/// <summary>The survivor avatar in a running match: its name label, the capture sequence, the jail and the release.</summary>
public sealed class CaptureAndReleaseTests
{
    static GameObject AvatarOf(SandboxWorld owner) => owner.Gm().CurPlayer!;

    /// <summary>
    /// Reads the capture state of the owner's avatar as the viewer's world has it. With the same
    /// client passed twice, it is the owner's own view.
    /// </summary>
    static PlayerHealth Health(SandboxWorld viewer, SandboxWorld owner) => viewer.CopyOf(AvatarOf(owner))!.GetComponent<PlayerHealth>()!;

    /// <summary>
    /// True only while every renderer is on, so a single hidden part is enough for false.
    /// </summary>
    static bool Visible(GameObject avatar) => avatar.GetComponentsInChildren<Renderer>().All(r => r.Enabled);

    /// <summary>
    /// Compares X and Z only, so height plays no part. The slack of 0.001 accepts a point on the
    /// edge despite rounding: for an area ending at X = 4, 4.0005 is inside and 4.002 is not.
    /// </summary>
    static bool Inside(Collider area, Vector3 point)
    {
        var b = area.Bounds;
        return point.X >= b.Min.X - 1e-3f && point.X <= b.Max.X + 1e-3f && point.Z >= b.Min.Z - 1e-3f && point.Z <= b.Max.Z + 1e-3f;
    }

    /// <summary>
    /// Looked up in the given client's world, since each world has its own jail object.
    /// </summary>
    static BoxCollider Jail(SandboxWorld c) => c.World.FindWithTag(PlayerHealth.CageSpawnTag)!.GetComponent<BoxCollider>()!;

    static Collider[] ReleaseAreas(SandboxWorld c) =>
        [.. c.World.FindGameObjectsWithTag(PlayerManager.RespawnTag).Select(o => o.GetComponent<Collider>()!)];

    /// <summary>
    /// The data of a bottom message is an object array with the text first. Other event codes are
    /// dropped, so the number of lines is the number of announcements that client received.
    /// </summary>
    static string[] BottomLines(MatchEventLog log) =>
        [.. log.Events.Where(e => e.Code == MyGameManager.BottomMessageEventCode).Select(e => (string)((object?[])e.CustomData!)[0]!)];

    [Fact]
    public void Other_players_read_the_name_before_the_separator_and_the_owner_sees_no_label_of_its_own()
    {
        using var sandbox = Sandbox.Start(seed: 601);
        var w = sandbox.Playing(null, "Ann####4711", "Bob####17");
        foreach (var viewer in w)
        {
            foreach (var owner in w)
            {
                // The viewer must read "Ann" for "Ann####4711" and "Bob" for "Bob####17". The
                // owner's own label is checked for being switched off, whatever its text.
                var label = viewer.CopyOf(AvatarOf(owner))!.GetComponent<PlayerManager>()!.text!;
                if (viewer == owner)
                    Assert.False(label.GameObject.ActiveInHierarchy);
                else
                    Assert.Equal(owner == w[0] ? "Ann" : "Bob", label.Text);
            }
        }
    }

    [Fact]
    public void A_bat_hit_runs_the_capture_on_every_client_and_a_second_hit_a_second_later_changes_nothing()
    {
        using var sandbox = Sandbox.Start(seed: 602);
        var w = sandbox.Playing(null, "Ann", "Bob", "Cid");
        var logs = w.Select(c => c.RecordEvents()).ToArray();
        var ann = w[0];
        var motor = AvatarOf(ann).GetComponent<ThirdPersonMotor>()!;
        // Kept from before the hit, because the capture sets both speeds to 0 and has to bring
        // back this value at its end.
        var speed = ann.Gm().PlayerSpeed;
        Assert.Equal(speed, motor.FreeSpeed.WalkSpeed);

        // The copies on the other clients see the bat too; only the owner's call counts.
        w[1].In(() => Health(w[1], ann).TakeDamage());
        // Half a second leaves time for a message to reach the other clients, so false everywhere
        // shows that the call on Bob's copy had no effect.
        sandbox.RunSeconds(0.5);
        Assert.All(w, c => Assert.False(Health(c, ann).GotHit));

        ann.In(() => Health(ann, ann).TakeDamage());
        sandbox.RunSeconds(0.3);
        Assert.All(w, c => Assert.True(Health(c, ann).GotHit));
        // At 0.3 seconds the survivor can no longer move but is still in sight on every client.
        Assert.Equal((0f, 0f), (motor.FreeSpeed.WalkSpeed, motor.FreeSpeed.RunningSpeed));
        Assert.All(w, c => Assert.True(Visible(c.CopyOf(AvatarOf(ann))!)));

        // The second hit falls at 0.3 + 0.8 = 1.1 seconds. If it restarted the sequence, the
        // jailing would slip to about 3.6 seconds and the checks at 3.1 seconds below would fail.
        sandbox.RunSeconds(0.8);
        ann.In(() => Health(ann, ann).TakeDamage());
        // Between 1 s and 2.5 s the survivor is gone from every screen.
        Assert.All(w, c => Assert.False(Visible(c.CopyOf(AvatarOf(ann))!)));
        sandbox.RunSeconds(1.0);
        Assert.All(w, c => Assert.False(Visible(c.CopyOf(AvatarOf(ann))!)));
        Assert.All(w, c => Assert.False(Health(c, ann).inJail));

        sandbox.RunSeconds(1.0);
        foreach (var c in w)
        {
            var copy = c.CopyOf(AvatarOf(ann))!;
            Assert.True(Visible(copy));
            Assert.True(Health(c, ann).inJail);
            Assert.False(Health(c, ann).GotHit);
            Assert.True(Inside(Jail(c), copy.Transform.Position), $"{c.World.Name} sees Ann at {copy.Transform.Position}");
            // The logs are in the same order as the clients. Exactly one line also shows that the
            // second hit was not announced.
            Assert.Equal(["<color=#FF0000>Ann</color> has been captured"], BottomLines(logs[Array.IndexOf(w, c)]));
        }
        // The owner counts its own prisoner; the others count at the message, which can beat their own sequence's end.
        Assert.Equal(1, ann.Gm().PrisonerNo);
        Assert.Equal((speed, speed), (motor.FreeSpeed.WalkSpeed, motor.FreeSpeed.RunningSpeed));
        Assert.True(AvatarOf(ann).GetComponent<PlayerManager>()!.inPrison);

        // In the jail neither the bat nor the water takes the survivor again.
        ann.In(() => Health(ann, ann).TakeDamage());
        var water = ann.World.FindWithTag(PlayerHealth.WaterTag)!.GetComponent<Collider>()!;
        ann.Place(water.Bounds.Center with { Y = 0.2f }, water.Bounds.Center + Vector3.UnitX);
        // Three seconds would cover a whole further capture, so the single line in each log rules
        // out one that started and ended between the checks.
        sandbox.RunSeconds(3);
        Assert.All(w, c => Assert.False(Health(c, ann).GotHit));
        Assert.All(logs, l => Assert.Single(BottomLines(l)));
    }

    [Fact]
    public void Water_touched_by_the_copies_on_three_clients_captures_once()
    {
        using var sandbox = Sandbox.Start(seed: 603);
        var w = sandbox.Playing(null, "Ann", "Bob", "Cid");
        var logs = w.Select(c => c.RecordEvents()).ToArray();
        // The spies go onto all three copies of Bob before he enters the water, so that no call is
        // missed.
        var spies = w.Select(c => c.CopyOf(AvatarOf(w[1]))!.AddComponent<HitSpy>()).ToArray();

        var water = w[1].World.FindWithTag(PlayerHealth.WaterTag)!.GetComponent<Collider>()!;
        w[1].Place(water.Bounds.Center with { Y = 0.5f }, water.Bounds.Center + Vector3.UnitX);
        sandbox.RunSeconds(3.5);

        // Every client's copy touched the water and told everybody: three calls, one capture.
        Assert.All(spies, s => Assert.Equal(3, s.Calls));
        foreach (var (c, i) in w.Select((c, i) => (c, i)))
        {
            Assert.True(Health(c, w[1]).inJail);
            Assert.Equal(["<color=#FF0000>Bob</color> has been captured"], BottomLines(logs[i]));
        }
    }

    [Fact]
    public void A_release_frees_everybody_and_moves_the_jailed_survivor_into_a_release_area_in_one_jump()
    {
        using var sandbox = Sandbox.Start(seed: 604);
        var w = sandbox.Playing(null, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        // Bob's place before the release, for comparison at the end.
        var bobAt = AvatarOf(bob).Transform.Position;

        ann.In(() => Health(ann, ann).TakeDamage());
        sandbox.RunSeconds(3);
        Assert.All(w, c => Assert.True(Health(c, ann).inJail));
        var jailed = ann.CopyOf(AvatarOf(ann))!.Transform.Position;

        // Bob sees Ann's copy every frame from the release on: it is in the jail, then in a release area, never between.
        var seen = new List<Vector3>();
        var copy = bob.CopyOf(AvatarOf(ann))!;
        // Bob, who is free, releases on his own client, and the checks below expect the effect in
        // both worlds.
        bob.Gm().Release();
        for (var frame = 0; frame < 90; frame++)
        {
            // One frame at a time, because a longer run would skip over the positions a gliding
            // copy passes through.
            sandbox.RunFrames(1);
            seen.Add(copy.Transform.Position);
        }

        Assert.All(w, c => Assert.All(c.World.FindObjectsOfType<PlayerHealth>(), h => Assert.False(h.inJail)));
        var areas = ReleaseAreas(ann);
        var annNow = AvatarOf(ann).Transform.Position;
        Assert.Contains(areas, a => Inside(a, annNow));
        Assert.False(AvatarOf(ann).GetComponent<PlayerManager>()!.inPrison);
        Assert.Contains(areas, a => Inside(a, copy.Transform.Position));
        var jailArea = Jail(bob);
        // Bob's sightings are held against the jail in his world and the release areas in Ann's,
        // which relies on both clients having the same level layout.
        Assert.All(seen, p => Assert.True(Inside(jailArea, p) || areas.Any(a => Inside(a, p)), $"Bob saw Ann gliding at {p}"));

        // Bob was never jailed, so the release leaves him where he stood.
        Assert.True(Vector3.Distance(bobAt, AvatarOf(bob).Transform.Position) < 0.3f);
    }

    [Fact]
    public void The_enemy_near_sound_starts_at_the_next_check_does_not_restart_and_stops_at_the_first_check_without_one()
    {
        using var sandbox = Sandbox.Start(seed: 605);
        var w = sandbox.Playing(1, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        var annAvatar = AvatarOf(ann);
        var source = annAvatar.GetComponent<PlayerManager>()!.ProximitySound!;
        var clip = source.Clip!.Name;
        // IsPlaying cannot tell one long run from a restart, so the starts of this clip are
        // counted in the client's audio history.
        int Starts(SandboxWorld c) => c.World.Audio().Silent!.History.Count(v => v.Clip.Name == clip);

        // These places are about 46.8 units apart, which has to count as far, while the 12 units
        // used below have to count as near.
        ann.Place(new Vector3(-20, 0.1f, -16), new Vector3(0, 0, -16));
        bob.Place(new Vector3(24, 0.1f, 0), Vector3.Zero);
        sandbox.RunSeconds(2);
        Assert.False(source.IsPlaying);

        bob.Place(annAvatar.Transform.Position + new Vector3(12, 0, 0), annAvatar.Transform.Position);
        // The distance is only checked from time to time, so the wait has to outlast the gap
        // between two checks, here and again when Bob leaves.
        sandbox.RunSeconds(1.4);
        Assert.True(source.IsPlaying);
        sandbox.RunSeconds(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, Starts(ann));

        bob.Place(new Vector3(24, 0.1f, 0), Vector3.Zero);
        sandbox.RunSeconds(1.4);
        Assert.False(source.IsPlaying);
        // Bob never hears himself, nor does anybody hear it for Ann's copy.
        Assert.Equal(0, Starts(bob));
    }

    [Fact]
    public void A_claim_holds_for_ten_seconds()
    {
        using var sandbox = Sandbox.Start(seed: 606);
        var w = sandbox.Playing(null, "Ann");
        var health = Health(w[0], w[0]);
        w[0].In(health.SetTarget);
        // The checks at 9.9 and 10.1 seconds close in on the end of the claim from both sides.
        sandbox.RunSeconds(9.9);
        Assert.True(health.HasTarget);
        sandbox.RunSeconds(0.2);
        Assert.False(health.HasTarget);
    }

    /// <summary>Counts the capture calls a copy receives, beside the capture component that handles them.</summary>
    sealed class HitSpy : Component
    {
        public int Calls;

        /// <summary>
        /// The capture call finds its receivers by method name, so this has to be spelled like the
        /// call it counts.
        /// </summary>
        public void RPC_GotHit() => Calls++;
    }
}
