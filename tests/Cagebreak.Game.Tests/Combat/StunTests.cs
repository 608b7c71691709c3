/*
 * Plays a stone throw from Ann at Bob, or stuns Bob directly, and follows the stun on each
 * client's copy of him. Range sets the scene for each test, and spies or the StoneTouches
 * component are added to the copies afterwards. The stone is simulated separately on each client,
 * but the touch on the owner's client decides, and the resulting call then reaches all copies. The
 * waits are measured against a two-second stun at 60 frames a second.
 */
using System.Numerics;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;
using static Cagebreak.Game.Tests.Combat.CombatMatch;

namespace Cagebreak.Game.Tests.Combat;

/// <summary>The human enemy's stun: which stone counts, how long it holds, and what it blocks.</summary>
public sealed class StunTests
{
    /// <summary>Ann throws at Bob, the enemy, who stands 4 m in front of her; Cid watches.</summary>
    static SandboxWorld[] Range(Sandbox sandbox)
    {
        var w = sandbox.Playing(1, "Ann", "Bob", "Cid");
        w[0].Place(Open, Open + Vector3.UnitZ);
        // Bob must have no stale trigger contacts when the stone arrives, so he is placed with the
        // small extra step.
        sandbox.PlaceStill(w[1], Open + new Vector3(0, 0, 4), Open);
        w[2].Place(Open + new Vector3(-3, 0, 0), Open);
        sandbox.RunFrames(30);
        return w;
    }

    static (float Walk, float Run) Speeds(ThirdPersonMotor motor) => (motor.FreeSpeed.WalkSpeed, motor.FreeSpeed.RunningSpeed);

    [Fact]
    public void Two_stones_half_a_second_apart_give_one_stun_of_two_seconds()
    {
        using var sandbox = Sandbox.Start(seed: 711);
        var w = Range(sandbox);
        var (ann, bob) = (w[0], w[1]);
        var spies = Spies(w, bob);
        var throws = Spies(w, ann);
        var health = bob.On<EnemyHealth>(bob);
        // The counter sits on Bob's own client, because that is where a touch can lead to a stun.
        var touches = bob.In(() => AvatarOf(bob).AddComponent<StoneTouches>());

        ann.Input.Tap(Key.E);
        // The second stone follows 0.5 s after the first, so it arrives well inside the two-second
        // stun that the first one starts.
        sandbox.RunSeconds(0.5);
        ann.Input.Tap(Key.E);
        var stunnedFrames = 0;
        var stuns = 0;
        var was = false;
        for (var frame = 0; frame < 60 * 4; frame++)
        {
            sandbox.RunFrames(1);
            if (health.IsHurt)
                stunnedFrames++;
            // A stun is counted only on the change from not hurt to hurt, so one long stun counts
            // once, while a restart after a gap would count again.
            if (health.IsHurt && !was)
                stuns++;
            was = health.IsHurt;
        }

        Assert.All(throws, s => Assert.Equal(2, s.Shoot));
        // Both stones reached the enemy on its owner's screen, the second during the stun.
        Assert.Equal(2, touches.Stones.Count);
        Assert.Equal(1, stuns);
        // Two seconds are 120 frames. The narrow range also rules out a second stone extending the
        // stun, which would add about 30 frames.
        Assert.InRange(stunnedFrames, 119, 122);
        Assert.All(spies, s => Assert.Equal(1, s.StoneHit));
    }

    public static TheoryData<string, bool> Sightings => new()
    {
        // The thrower's and the watcher's copies of the enemy are out of the stone's way there.
        { "the stone misses on the thrower's and the watcher's screens", true },
        // The copies on the others' screens take the stone; the owner's copy pays it no heed.
        { "the stone misses only on the enemy's own screen", false },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void Only_the_enemy_owner_s_sight_of_a_stone_stuns_and_then_the_stun_plays_everywhere(string how, bool stunned)
    {
        using var sandbox = Sandbox.Start(seed: 712);
        var w = Range(sandbox);
        var (ann, bob, cid) = (w[0], w[1], w[2]);
        var spies = Spies(w, bob);
        if (stunned)
        {
            // Without colliders on these two copies the stone passes through Bob for Ann and Cid,
            // which leaves his own client as the only one that can see the hit.
            foreach (var c in new[] { ann, cid })
            {
                foreach (var collider in c.CopyOf(AvatarOf(bob))!.GetComponentsInChildren<Collider>())
                    collider.Enabled = false;
            }
        }
        else
        {
            bob.On<EnemyHealth>(bob).Enabled = false;
        }

        ann.Input.Tap(Key.E);
        // Long enough for the stone to cover the 4 m and for the call to arrive, yet shorter than
        // the stun, so IsHurt and the Hurt state can still be read.
        sandbox.RunSeconds(1.2);

        Assert.All(spies, s => Assert.True(s.StoneHit == (stunned ? 1 : 0), $"{how}: {s.StoneHit} stun calls"));
        Assert.Equal(stunned, bob.On<EnemyHealth>(bob).IsHurt);
        foreach (var c in w)
            Assert.True(c.On<Animator>(bob).CurrentStateName == (stunned ? "Hurt" : "Idle"), $"{how}: {c.World.Name} plays {c.On<Animator>(bob).CurrentStateName}");
    }

    [Fact]
    public void After_a_stun_the_enemy_moves_at_the_match_s_enemy_speed_whatever_it_had_before()
    {
        using var sandbox = Sandbox.Start(seed: 713);
        var w = Range(sandbox);
        var bob = w[1];
        var motor = bob.On<ThirdPersonMotor>(bob);
        // Speeds of 2 and 3 differ from each other, so restoring the old pair could not pass for
        // the single enemy speed expected for both afterwards.
        bob.In(() => motor.SetSpeed(2, 3));

        w[0].Input.Tap(Key.E);
        sandbox.RunUntil(() => bob.On<EnemyHealth>(bob).IsHurt, 120, "the stun");
        Assert.Equal((0f, 0f), Speeds(motor));
        // Held still whatever the player presses.
        var at = motor.Transform.Position;
        bob.Input.Press(Key.W);
        // W stays pressed from here to ReleaseAll. At 1.5 s Bob must not have moved 5 cm; at 2.1 s
        // the stun is over, and half a second later the same key press must have carried him more
        // than 1 m.
        sandbox.RunSeconds(1.5);
        Assert.True(Vector3.Distance(at, motor.Transform.Position) < 0.05f);
        sandbox.RunSeconds(0.6);
        var speed = bob.Gm().EnemySpeed;
        Assert.Equal((speed, speed), Speeds(motor));
        Assert.False(bob.On<EnemyHealth>(bob).IsHurt);
        sandbox.RunSeconds(0.5);
        bob.Input.ReleaseAll();
        Assert.True(Vector3.Distance(at, motor.Transform.Position) > 1f);
    }

    [Fact]
    public void A_stunned_enemy_cannot_swing_by_key_or_button_and_can_again_once_the_stun_is_over()
    {
        using var sandbox = Sandbox.Start(seed: 714);
        var w = Range(sandbox);
        var bob = w[1];
        var spies = Spies(w, bob);
        var attack = bob.On<BatAttack>(bob);
        Assert.True(attack.canvasprefab!.ActiveInHierarchy);
        // The attack canvas is active only on Bob's own client; Ann's copy of him keeps it hidden.
        Assert.False(w[0].On<BatAttack>(bob).canvasprefab!.ActiveInHierarchy);

        // Calling TakeDamage on Bob's client starts the stun without a stone, so its start does
        // not depend on any flight time.
        bob.In(() => bob.On<EnemyHealth>(bob).TakeDamage());
        sandbox.RunFrames(2);
        bob.Input.Tap(Key.B);
        sandbox.RunFrames(2);
        // The button itself accepts the click, so it is not a disabled button that stops the
        // swing; the spies show that no bat call went out.
        Assert.True(bob.In(attack.attackButton!.Click));
        sandbox.RunSeconds(1);
        Assert.All(spies, s => Assert.Equal(0, s.Bat));

        // Together with the second before it, this brings the time since the stun began to about
        // 2.3 s, past its end.
        sandbox.RunSeconds(1.2);
        bob.Input.Tap(Key.B);
        sandbox.RunFrames(5);
        Assert.All(spies, s => Assert.Equal(1, s.Bat));
    }

    /// <summary>The stones that touched the enemy on this client.</summary>
    sealed class StoneTouches : Component
    {
        /// <summary>
        /// A set holds each stone once, even if it enters more than one of the enemy's colliders.
        /// </summary>
        public readonly HashSet<GameObject> Stones = [];

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.CompareTag(ThrowHitManager.StoneTag))
                Stones.Add(other.GameObject);
        }
    }
}
