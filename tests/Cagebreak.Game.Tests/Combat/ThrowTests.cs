/*
 * Has Ann throw stones and checks the count, the button, the animations, the flight and the
 * crosshair. Key taps and clicks go through her own client, which sends RPC_Shoot to all copies of
 * her avatar, and each client then flies a stone of its own. For that reason spies, walls and
 * stone searches are set up per client, while the stone count and the throw canvas are read on the
 * owner's copy. The tests advance the sandbox in frames or seconds to land on either side of the
 * cooldown and the stone's lifetime.
 */
using System.Numerics;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;
using static Cagebreak.Game.Tests.Combat.CombatMatch;

namespace Cagebreak.Game.Tests.Combat;

/// <summary>The human survivor's throw: its stones, its cooldown and what each client plays.</summary>
public sealed class ThrowTests
{
    [Fact]
    public void A_survivor_throws_a_hundred_stones_by_key_through_the_cooldown_and_the_hundred_and_first_sends_nothing()
    {
        using var sandbox = Sandbox.Start(seed: 701);
        var w = sandbox.Playing(null, "Ann", "Bob");
        var ann = w[0];
        ann.Place(Open, Open + Vector3.UnitZ);
        sandbox.RunFrames(10);
        var spies = Spies(w, ann);
        var thrower = ann.On<Throw>(ann);
        Assert.Equal(Throw.StartingStones, thrower.maxStones);

        // Two frames apart: far inside the 3 s cooldown, which holds back only the button.
        for (var i = 0; i < 101; i++)
        {
            // The 101 taps take about 3.4 s in all. Each of the first hundred uses up one stone,
            // and the last finds none left, so it must not reach the spies.
            ann.Input.Tap(Key.E);
            sandbox.RunFrames(2);
        }
        sandbox.RunFrames(10);

        Assert.All(spies, s => Assert.Equal(100, s.Shoot));
        Assert.Equal(0, thrower.maxStones);
        // Only the owner's copy counts its stones.
        Assert.Equal(Throw.StartingStones, w[1].On<Throw>(ann).maxStones);
    }

    [Fact]
    public void The_throw_button_is_off_for_three_seconds_with_its_bar_filling_and_a_click_meanwhile_does_nothing()
    {
        using var sandbox = Sandbox.Start(seed: 702);
        var w = sandbox.Playing(null, "Ann", "Bob");
        var ann = w[0];
        var spies = Spies(w, ann);
        var thrower = ann.On<Throw>(ann);
        var button = thrower.throwButton!;
        var bar = thrower.progressbar!;
        Assert.True(thrower.canvasprefab!.ActiveInHierarchy);
        Assert.True(thrower.crossImage!.ActiveInHierarchy);
        Assert.False(w[1].On<Throw>(ann).canvasprefab!.ActiveInHierarchy);
        Assert.False(bar.GameObject.ActiveInHierarchy);

        Assert.True(ann.In(button.Click));
        // Halfway through the 3 s cooldown the bar should be at 1.5 / 3 = 0.5. The refused click
        // must not restart the cooldown, since 1.6 s later, at 3.1 s, the button has to be on
        // again.
        sandbox.RunSeconds(1.5);
        Assert.False(button.Interactable);
        Assert.True(bar.GameObject.ActiveInHierarchy);
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Assert.False(ann.In(button.Click));
        sandbox.RunSeconds(1.6);
        Assert.True(button.Interactable);
        Assert.False(bar.GameObject.ActiveInHierarchy);
        Assert.True(ann.In(button.Click));
        sandbox.RunFrames(5);
        // Two calls, from the first and third clicks; the one in between sent nothing.
        Assert.All(spies, s => Assert.Equal(2, s.Shoot));
    }

    [Theory]
    [InlineData(false, "StandingThrow")]
    [InlineData(true, "Throw")]
    public void The_owner_plays_the_standing_throw_only_when_still_and_everybody_else_the_throw(bool moving, string ownerState)
    {
        using var sandbox = Sandbox.Start(seed: 703);
        var w = sandbox.Playing(null, "Ann", "Bob", "Cid");
        var ann = w[0];
        ann.Place(Open, Open + Vector3.UnitZ);
        sandbox.RunFrames(10);
        if (moving)
        {
            // Half a second of walking gets Ann moving before the throw, and W stays down until
            // the throw has begun, so her own client sees her in motion.
            ann.Input.Press(Key.W);
            sandbox.RunFrames(30);
        }
        ann.Input.Tap(Key.E);
        // Eight frames let the call reach the others, and the states are then read while the throw
        // is still playing.
        sandbox.RunFrames(8);
        ann.Input.ReleaseAll();

        Assert.Equal(ownerState, ann.On<Animator>(ann).CurrentStateName);
        Assert.Equal("Throw", w[1].On<Animator>(ann).CurrentStateName);
        Assert.Equal("Throw", w[2].On<Animator>(ann).CurrentStateName);
    }

    [Fact]
    public void A_stone_flies_through_an_enemy_and_a_survivor_and_is_gone_at_the_wall_behind_them_on_every_client()
    {
        using var sandbox = Sandbox.Start(seed: 704);
        var w = sandbox.Playing(1, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (w[0], w[1], w[2]);
        ann.Place(Open, Open + Vector3.UnitZ);
        sandbox.PlaceStill(bob, Open + new Vector3(0, 0, 3), Open);
        cid.Place(Open + new Vector3(0, 0, 5), Open + new Vector3(0, 0, 9));
        const float wallZ = 8f;
        // Each client needs the wall because each stone collides only in its own world. Its centre
        // is 8 m ahead of Ann and it is 0.2 m thick, so the near face is at 7.9 m.
        Wall(w, new Vector3(Open.X, 1.5f, Open.Z + wallZ), new Vector3(6, 3, 0.2f));
        sandbox.RunFrames(30);

        ann.Input.Tap(Key.E);
        var farthest = new float[w.Length];
        var seen = new bool[w.Length];
        // 90 frames are 1.5 s, well short of the four seconds after which an untouched stone
        // disappears, so a stone missing at the end was removed by the wall.
        for (var frame = 0; frame < 90; frame++)
        {
            sandbox.RunFrames(1);
            for (var i = 0; i < w.Length; i++)
            {
                foreach (var stone in Stones(w[i]))
                {
                    // The stone may exist for only part of the loop, so its presence and greatest
                    // distance are recorded frame by frame.
                    seen[i] = true;
                    farthest[i] = MathF.Max(farthest[i], stone.Transform.Position.Z - Open.Z);
                }
            }
        }

        for (var i = 0; i < w.Length; i++)
        {
            Assert.True(seen[i], $"{w[i].World.Name} threw no stone");
            // Past both characters, up to the wall's face (give or take one step of flight), and no farther.
            Assert.InRange(farthest[i], 5.5f, wallZ + 0.1f);
            // The lower limit is 8 - 0.1 - 0.6 = 7.3 m, beyond Cid at 5 m, so a stone stopped by
            // either character fails here.
            Assert.True(farthest[i] > wallZ - 0.1f - 0.6f, $"{w[i].World.Name}: the stone stopped at {farthest[i]}, short of the wall");
            Assert.Empty(Stones(w[i]));
        }
    }

    [Fact]
    public void A_stone_that_touches_nothing_is_gone_after_four_seconds()
    {
        using var sandbox = Sandbox.Start(seed: 705);
        var w = sandbox.Playing(null, "Ann");
        var ann = w[0];
        ann.Place(Open, Open + Vector3.UnitZ);
        sandbox.RunFrames(10);
        // Nothing to touch: the stone hangs where it was thrown, weightless.
        ann.In(() => ann.On<Throw>(ann).ThrowEvent());
        var stone = Assert.Single(Stones(ann));
        stone.GetComponent<Cagebreak.Platform.Physics.Rigidbody>()!.UseGravity = false;
        stone.GetComponent<Cagebreak.Platform.Physics.Rigidbody>()!.Velocity = Vector3.Zero;
        // The two waits bracket the four seconds: the stone is still there at 3.9 s and gone at
        // 4.1 s.
        sandbox.RunSeconds(3.9);
        Assert.Single(Stones(ann));
        sandbox.RunSeconds(0.2);
        Assert.Empty(Stones(ann));
    }

    [Fact]
    public void The_crosshair_stays_over_the_aim_point_as_the_camera_orbits_and_hides_while_the_point_is_behind_it()
    {
        using var sandbox = Sandbox.Start(seed: 706);
        var w = sandbox.Playing(null, "Ann");
        var ann = w[0];
        ann.Place(Open, Open + Vector3.UnitZ);
        sandbox.RunFrames(10);
        var thrower = ann.On<Throw>(ann);
        var cross = thrower.crossImage!.GetComponent<RectTransform>()!;
        var orbit = ann.World.MainCamera!.GetComponent<ThirdPersonCamera>()!;
        var screen = ann.World.Ui().ScreenSize;

        // Straight behind, a quarter turn off, and round in front of the avatar, where the aim point is behind the camera.
        foreach (var (yaw, behind) in new[] { (0f, false), (60f, false), (180f, true) })
        {
            // Dividing by the sensitivity cancels the camera's own scaling, so the orbit turns by
            // yaw degrees whatever the setting is.
            ann.In(() => orbit.RotateCamera(yaw / orbit.XSensitivity, 0));
            sandbox.RunFrames(1);
            var at = ann.World.MainCamera!.WorldToScreenPoint(thrower.crosshair!.Position, screen);
            var images = thrower.crossImage.GetComponentsInChildren<Graphic>();
            // Assert.All passes on an empty collection, so this makes sure there are images to
            // check.
            Assert.NotEmpty(images);
            Assert.All(images, g => Assert.Equal(!behind, g.Enabled));
            if (!behind)
            {
                var centre = cross.ScreenRect.Center;
                Assert.True(Vector2.Distance(centre, new Vector2(at.X, at.Y)) < 1f, $"yaw {yaw}: the crosshair is at {centre}, the aim point at {at}");
            }
            // Turning back by the same angle starts the next case from straight behind again, so
            // the angles do not add up.
            ann.In(() => orbit.RotateCamera(-yaw / orbit.XSensitivity, 0));
            sandbox.RunFrames(1);
        }
    }
}
