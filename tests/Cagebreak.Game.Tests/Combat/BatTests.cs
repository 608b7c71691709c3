/*
 * Runs three clients, Ann, Bob and Cid, in one sandbox and drives Bob's bat with simulated key
 * taps and button clicks. Each test calls Facing first to fix who stands where, and attaches any
 * spies afterwards, because a spy needs an existing copy of the avatar. Game time passes only
 * while the sandbox runs, so the waits are chosen against the button's cooldown, the bat's hit
 * window and the stun. Results are read from the copies that different clients hold of one avatar,
 * which separates what was sent to everyone from what one client decided.
 */
using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.TestKit;
using static Cagebreak.Game.Tests.Combat.CombatMatch;

namespace Cagebreak.Game.Tests.Combat;

/// <summary>The human enemy's swing in a running match: who it captures, what spends it, and its hold on the enemy.</summary>
public sealed class BatTests
{
    /// <summary>Bob, the enemy, faces +Z in the open; Ann, a survivor, stands <paramref name="annAhead"/> in front of him; Cid watches.</summary>
    static SandboxWorld[] Facing(Sandbox sandbox, float annAhead)
    {
        var w = sandbox.Playing(1, "Ann", "Bob", "Cid");
        // Bob goes through PlaceStill because his bat could otherwise keep reporting a wall swept
        // on the way here, and a wall contact can spend the swing.
        sandbox.PlaceStill(w[1], Open, Open + Vector3.UnitZ);
        w[0].Place(Open + new Vector3(0, 0, annAhead), Open);
        w[2].Place(Open + new Vector3(-4, 0, 0), Open);
        sandbox.RunFrames(30);
        return w;
    }

    /// <summary>
    /// Keeps the first element of each bottom-message payload, in logged order, so a capture
    /// announced twice would show up as two entries.
    /// </summary>
    static string[] Captures(MatchEventLog log) =>
        [.. log.Events.Where(e => e.Code == MyGameManager.BottomMessageEventCode).Select(e => (string)((object?[])e.CustomData!)[0]!)];

    [Fact]
    public void A_swing_at_a_survivor_in_reach_captures_it_once_through_its_owner_and_freezes_the_enemy_until_the_swing_ends()
    {
        using var sandbox = Sandbox.Start(seed: 721);
        var w = Facing(sandbox, 0.9f);
        var (ann, bob) = (w[0], w[1]);
        var logs = w.Select(c => c.RecordEvents()).ToArray();
        var hits = Spies(w, ann);
        var swings = Spies(w, bob);
        var motor = bob.On<ThirdPersonMotor>(bob);
        var attack = bob.On<BatAttack>(bob);

        bob.Input.Tap(Key.B);
        sandbox.RunFrames(3);
        // Three frames are enough for the call to reach all three copies of Bob, while the swing
        // and its freeze are still under way.
        Assert.All(swings, s => Assert.Equal(1, s.Bat));
        Assert.Equal((0f, 0f), (motor.FreeSpeed.WalkSpeed, motor.FreeSpeed.RunningSpeed));
        Assert.False(attack.attackButton!.Interactable);
        Assert.True(attack.progressbar!.GameObject.ActiveInHierarchy);

        // This passes the one-second cooldown, and by then the swing has also ended and given Bob
        // the match's enemy speed again.
        sandbox.RunSeconds(1.1);
        var speed = bob.Gm().EnemySpeed;
        Assert.Equal((speed, speed), (motor.FreeSpeed.WalkSpeed, motor.FreeSpeed.RunningSpeed));
        Assert.True(attack.attackButton.Interactable);
        Assert.False(attack.progressbar.GameObject.ActiveInHierarchy);

        sandbox.RunSeconds(2.5);
        // Every client's bat met Ann's copy; only Ann's own client sent the capture.
        Assert.All(hits, s => Assert.Equal(1, s.GotHit));
        Assert.All(w, c => Assert.True(c.On<PlayerHealth>(ann).inJail));
        Assert.All(logs, l => Assert.Equal(["<color=#FF0000>Ann</color> has been captured"], Captures(l)));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_swing_whose_bat_first_brushes_a_wall_captures_the_survivor_who_steps_in_afterwards_only_without_the_wall(bool wall, bool captured)
    {
        using var sandbox = Sandbox.Start(seed: 722);
        var w = Facing(sandbox, 2.5f);
        var (ann, bob) = (w[0], w[1]);
        if (wall)
            Wall(w, Open + new Vector3(0.6f, 1.2f, 0.75f), new Vector3(0.3f, 0.8f, 0.1f));
        // Ann is still 2.5 m away here, so the wall is the only thing placed for the bat to meet
        // when its window opens.
        sandbox.RunFrames(5);
        var hits = Spies(w, ann);

        bob.Input.Tap(Key.B);
        // The window opens 0.35 s into the swing; Ann steps into the bat's reach after that.
        sandbox.RunSeconds(0.6);
        // At 0.6 s the window has been open for about 0.25 s. With the wall present it has already
        // been spent, so Ann steps into a closed bat; without it she is the first contact.
        ann.Place(Open + new Vector3(0, 0, 0.9f), Open);
        sandbox.RunSeconds(3);

        Assert.All(hits, s => Assert.Equal(captured ? 1 : 0, s.GotHit));
        Assert.All(w, c => Assert.Equal(captured, c.On<PlayerHealth>(ann).inJail));
    }

    [Fact]
    public void A_survivor_already_in_reach_when_the_window_opens_is_hit_at_the_next_physics_step()
    {
        using var sandbox = Sandbox.Start(seed: 723);
        var w = Facing(sandbox, 0.9f);
        var (ann, bob) = (w[0], w[1]);
        // Ann's own client decides: watch its copy of Bob's bat.
        var bat = ann.On<BatAttack>(bob);
        var health = ann.On<PlayerHealth>(ann);

        bob.Input.Tap(Key.B);
        // This stops with the window open and Ann not yet hit. The single frame that follows must
        // both close the window and register the hit.
        sandbox.RunUntil(() => bat._isAttacking, 120, "the window opening on Ann's screen");
        Assert.False(health.GotHit);
        sandbox.RunFrames(1);
        Assert.False(bat._isAttacking);
        Assert.True(health.GotHit);
    }

    [Fact]
    public void During_the_one_second_cooldown_the_attack_button_does_nothing_but_the_key_still_swings()
    {
        using var sandbox = Sandbox.Start(seed: 725);
        var w = Facing(sandbox, 3f);
        var bob = w[1];
        var swings = Spies(w, bob);
        var button = bob.On<BatAttack>(bob).attackButton!;

        Assert.True(bob.In(button.Click));
        // Halfway through the first cooldown the click is refused, yet the key brings the count to
        // 2. About 1.18 s after that key press the button takes a click again, which makes 3.
        sandbox.RunSeconds(0.5);
        Assert.False(bob.In(button.Click));
        bob.Input.Tap(Key.B);
        sandbox.RunFrames(5);
        Assert.All(swings, s => Assert.Equal(2, s.Bat));

        // The key's swing started a cooldown of its own; once the last one has run out the button works again.
        sandbox.RunSeconds(1.1);
        Assert.True(bob.In(button.Click));
        sandbox.RunFrames(5);
        Assert.All(swings, s => Assert.Equal(3, s.Bat));
    }

    [Fact]
    public void Without_the_swing_s_end_the_enemy_stays_frozen_until_a_stun_ends()
    {
        using var sandbox = Sandbox.Start(seed: 724);
        var w = Facing(sandbox, 3f);
        var bob = w[1];
        var motor = bob.On<ThirdPersonMotor>(bob);
        var animator = bob.On<Animator>(bob);

        bob.Input.Tap(Key.B);
        sandbox.RunFrames(3);
        // The swing stalls on Bob's screen before it reaches its end event.
        Assert.Equal("Attack", animator.CurrentStateName);
        // Only the animator on Bob's own client stops, so the end event that would restore his
        // speed is not reached there. Waiting 4 s shows that no timer restores it instead.
        animator.Speed = 0;
        sandbox.RunSeconds(4);
        Assert.Equal((0f, 0f), (motor.FreeSpeed.WalkSpeed, motor.FreeSpeed.RunningSpeed));

        // The end of a stun also sets the speed, so 2.1 s, just over the stun's two seconds, is
        // enough to free him.
        bob.In(() => bob.On<EnemyHealth>(bob).TakeDamage());
        sandbox.RunSeconds(2.1);
        var speed = bob.Gm().EnemySpeed;
        Assert.Equal((speed, speed), (motor.FreeSpeed.WalkSpeed, motor.FreeSpeed.RunningSpeed));
    }
}
