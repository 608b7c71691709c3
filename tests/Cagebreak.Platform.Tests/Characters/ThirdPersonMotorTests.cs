/*
 * Drives an avatar through real physics frames and checks its speed, freezing, wall sliding,
 * slopes, jumping, facing and animator output. Each test builds a CharacterFixture, holds keys on
 * its scripted input or calls the motor directly, then runs time forward and reads position,
 * velocity and the motor's state. Many tests run a short settling time first, because grounding
 * and speed are only known after some frames. Heights can be read as they are, since the ground's
 * top is at 0 and the avatar's origin is at its feet.
 */
using System.Numerics;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Characters;

public sealed class ThirdPersonMotorTests
{
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 6f)]
    public void Held_forward_walks_at_the_walk_speed_and_sprinting_at_the_running_speed(bool sprint, float expected)
    {
        var f = new CharacterFixture();
        var motor = f.Avatar(Vector3.Zero);
        motor.SetSpeed(3, 6);
        f.Input.Press(Key.W);
        if (sprint)
            f.Input.Press(Key.LeftShift);
        // The first second covers getting up to speed and is not measured. Over the next one the
        // distance in metres equals the speed, 3 or 6.
        f.Run(1);
        var z0 = motor.Transform.Position.Z;
        f.Run(1);

        Assert.Equal(expected, motor.Transform.Position.Z - z0, 0.15f);
        Assert.Equal(0, motor.Transform.Position.X, 0.01f);
        Assert.InRange(motor.Transform.Position.Y, -0.02f, 0.02f);
        Assert.True(motor.IsGrounded);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(Key.W, Key.None)]
    [InlineData(Key.W, Key.LeftShift)]
    [InlineData(Key.D, Key.LeftShift)]
    public void After_SetSpeed_zero_the_avatar_does_not_move_under_held_input_until_speeds_return(Key move, Key modifier)
    {
        var f = new CharacterFixture();
        var motor = f.Avatar(Vector3.Zero);
        // Equal walking and running speeds make the rows with and without Shift move alike.
        motor.SetSpeed(6, 6);
        f.Input.Press(move);
        if (modifier != Key.None)
            f.Input.Press(modifier);
        f.Run(0.5f);
        Assert.True(Vector3.Distance(Vector3.Zero, motor.Transform.Position) > 1, "moves before the freeze");

        motor.SetSpeed(0, 0);
        // Three frames to come to rest before the position is taken as the frozen one.
        f.Run(0.05f);
        var frozenAt = motor.Transform.Position;
        for (var i = 0; i < 60; i++)
        {
            // Taps the jump key on frames 0, 20 and 40, so a hop would show in the distance check
            // below even though the test watches single frames.
            if (i % 20 == 0)
                f.Input.Tap(Key.Space);
            f.Run(CharacterFixture.Frame);
            Assert.True(Vector3.Distance(frozenAt, motor.Transform.Position) < 0.01f, $"moved {motor.Transform.Position - frozenAt} while frozen, frame {i}");
        }
        Assert.False(motor.IsJumping);
        // The avatar is standing on level ground, so it is the zero speed that takes the jump
        // away.
        Assert.False(motor.CanJump);

        motor.SetSpeed(6, 6);
        f.Run(0.5f);
        Assert.True(Vector3.Distance(frozenAt, motor.Transform.Position) > 1, "moves again after the speeds return");
    }

    [Fact]
    public void Walking_diagonally_into_a_wall_slides_along_it_without_entering_it()
    {
        var f = new CharacterFixture();
        // Its face is the plane x = 2.
        f.Box("Wall", new Vector3(2.5f, 1.5f, 10), new Vector3(1, 3, 40));
        var motor = f.Avatar(Vector3.Zero);
        motor.SetSpeed(3, 3);
        f.Input.Press(Key.W);
        f.Input.Press(Key.D);

        // Tracking the largest X over all frames catches a brief push into the wall that the final
        // position would hide.
        var maxX = f.RunAndTrackMax(4, () => motor.Transform.Position.X);

        // The capsule's side touches the wall when its centre is at 2 - 0.35 = 1.65.
        Assert.InRange(maxX, 2 - CharacterFixture.Radius - 0.1f, 2 - CharacterFixture.Radius + 0.03f);
        // Pressed into the wall the along-wall part of the input keeps going: 3 m/s × 0.707 over most of 4 s.
        Assert.True(motor.Transform.Position.Z > 7, $"only got to z = {motor.Transform.Position.Z}");
        // The part of the speed along the wall is 3 × 0.707 = 2.12 m/s; much less would mean the
        // wall is slowing the slide.
        Assert.InRange(motor.Body!.Velocity.Z, 1.8f, 2.3f);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(50f, false)]
    [InlineData(65f, false)]
    public void A_slope_within_the_limit_is_climbed_and_a_steeper_one_blocks(float degrees, bool climbs)
    {
        var f = new CharacterFixture();
        f.Ramp(degrees, startX: 2);
        // A yaw of 90 faces the avatar along +X, the way the ramp rises.
        var motor = f.Avatar(Vector3.Zero, yaw: 90);
        motor.SlopeLimit = 45;
        motor.SetSpeed(3, 3);
        f.Input.Press(Key.W);

        var maxHeight = f.RunAndTrackMax(4, () => motor.Transform.Position.Y);

        if (climbs)
        {
            // Of the 4 s, 2/3 s goes on the 2 m to the ramp and 0.5 s is allowed for starting. The
            // rest is climbed at 3 m/s along the surface, with 15 % slack: at 20° that is 2.83 × 3
            // × 0.342 × 0.85 ≈ 2.47 m.
            var expected = (4 - (2 / 3f) - 0.5f) * 3 * MathF.Sin(degrees * MathF.PI / 180) * 0.85f;
            Assert.True(motor.Transform.Position.Y > expected, $"only climbed to {motor.Transform.Position.Y} (wanted {expected})");
            Assert.True(motor.IsOnWalkableGround);
        }
        else
        {
            // The highest point of the whole run is checked, so climbing up and sliding back down
            // would fail as well.
            Assert.True(maxHeight < 0.3f, $"climbed to {maxHeight} on a {degrees}° slope");
            // The avatar must have reached the foot of the ramp at x = 2 and stayed there, neither
            // stuck earlier nor past it.
            Assert.InRange(motor.Transform.Position.X, 1, 2.2f);
            Assert.True(motor.Transform.Position.Y < 0.1f);
        }
    }

    [Fact]
    public void Standing_still_on_a_walkable_slope_does_not_creep_down_it()
    {
        var f = new CharacterFixture();
        f.Ramp(30, startX: 0);
        // The ramp starts at x = 0, so its surface at x = 4 is 4 × tan 30° ≈ 2.31 high and the
        // feet start on it. Without an input component nothing asks the motor to move.
        var motor = f.Avatar(new Vector3(4, 4 * MathF.Tan(30 * MathF.PI / 180), 0), withInput: false);
        f.Run(0.5f);
        Assert.True(motor.IsOnWalkableGround);
        // Measured after half a second, so that the small drop onto the slope is not taken for
        // creeping.
        var settled = motor.Transform.Position;
        f.Run(3);
        Assert.True(Vector3.Distance(settled, motor.Transform.Position) < 0.02f, $"crept from {settled} to {motor.Transform.Position}");
    }

    [Fact]
    public void A_jump_from_the_ground_rises_to_the_jump_height_and_lands()
    {
        var f = new CharacterFixture();
        var motor = f.Avatar(Vector3.Zero);
        motor.JumpHeight = 1.2f;
        // The motor has to find the ground under it before it allows a jump.
        f.Run(0.2f);
        Assert.True(motor.CanJump);

        motor.JumpBtnClick();
        // The peak is searched for over 0.8 s; the 0.6 s that follow give time to land, so the
        // state below is that of a finished jump.
        var peak = f.RunAndTrackMax(0.8f, () => motor.Transform.Position.Y);
        Assert.InRange(peak, 1.05f, 1.3f);
        f.Run(0.6f);

        Assert.True(motor.IsGrounded);
        Assert.False(motor.IsJumping);
        Assert.InRange(motor.Transform.Position.Y, -0.02f, 0.02f);
        Assert.True(motor.CanJump);
    }

    [Fact]
    public void The_jump_key_jumps_like_the_button()
    {
        var f = new CharacterFixture();
        var motor = f.Avatar(Vector3.Zero);
        f.Run(0.2f);
        f.Input.Tap(Key.Space);
        var peak = f.RunAndTrackMax(0.8f, () => motor.Transform.Position.Y);
        // JumpHeight is left at its default here, so this also needs that default to lift the
        // avatar more than 1 m.
        Assert.True(peak > 1, $"peak {peak}");
    }

    [Fact]
    public void No_jump_while_falling_nor_a_second_one_in_the_air()
    {
        var f = new CharacterFixture();
        var motor = f.Avatar(new Vector3(0, 6, 0));
        f.Run(0.2f);
        Assert.False(motor.IsGrounded);
        Assert.False(motor.CanJump);
        // Falling speed is negative, so a lower value after the click means the avatar is still
        // gaining speed downwards.
        var fallSpeed = motor.Body!.Velocity.Y;
        motor.JumpBtnClick();
        f.Run(0.1f);
        Assert.True(motor.Body.Velocity.Y < fallSpeed, "a click while falling lifted the avatar");
        Assert.False(motor.IsJumping);

        f.Run(1.5f);
        Assert.True(motor.IsGrounded);
        motor.JumpBtnClick();
        f.Run(0.25f);
        Assert.True(motor.IsJumping);
        var heightBefore = motor.Transform.Position.Y;
        motor.JumpBtnClick();
        var peak = f.RunAndTrackMax(1, () => motor.Transform.Position.Y);
        // A second jump 0.25 s into the first would add to the height already gained; staying
        // under 1.35 shows that the click was ignored.
        Assert.True(peak < 1.35f, $"a second click mid-air took it to {peak} (from {heightBefore})");
    }

    [Fact]
    public void No_jump_from_ground_steeper_than_the_slope_limit()
    {
        var f = new CharacterFixture();
        f.Ramp(55, startX: 0);
        // Dropped onto the steep face: it slides down it, probing it as its ground on the way.
        var motor = f.Avatar(new Vector3(3, (3 * MathF.Tan(55 * MathF.PI / 180)) + 0.3f, 0), withInput: false);
        motor.SlopeLimit = 45;
        // Stops at the first frame that finds the avatar grounded on the steep face, since it
        // keeps sliding and that state may not last. The limit of 60 frames ends the search, so
        // the condition is asserted again below.
        for (var i = 0; i < 60 && !(motor.IsGrounded && motor.GroundAngle > 45); i++)
            f.Run(CharacterFixture.Frame);
        Assert.True(motor.IsGrounded && motor.GroundAngle > 45, $"grounded {motor.IsGrounded} at {motor.GroundAngle}°, at {motor.Transform.Position}");

        Assert.False(motor.CanJump);
        var before = motor.Body!.Velocity.Y;
        motor.JumpBtnClick();
        f.Run(CharacterFixture.Frame * 3);
        Assert.False(motor.IsJumping);
        // An upward velocity would betray a jump; sliding on or holding the same speed is allowed.
        Assert.True(motor.Body.Velocity.Y <= before + 0.01f);
    }

    [Fact]
    public void Strafing_keeps_facing_the_camera_heading_while_free_movement_turns_towards_the_motion()
    {
        var f = new CharacterFixture();
        var camera = f.FollowCamera();
        var motor = f.Avatar(Vector3.Zero);
        f.Run(0.1f);
        f.Input.Press(Key.D);
        f.Run(1);
        // The camera still looks along +Z, so holding D means moving along +X and a freely moving
        // avatar turns to 90°.
        Assert.Equal(90, Yaw(motor), 2);

        // Tab switches strafing on while D stays held, so the same key now means sidestepping.
        f.Input.Tap(Key.Tab);
        camera.RotateCamera(-15, 0); // yaw -45: the camera now looks along -45°
        f.Run(1);
        Assert.True(motor.IsStrafing);
        Assert.Equal(camera.Yaw, Yaw(motor), 2);
        var v = motor.Body!.Velocity;
        var heading = MathF.Atan2(v.X, v.Z) * 180 / MathF.PI;
        // Moving right of a camera at -45° means a heading of 45°, while the body keeps facing
        // -45°.
        Assert.Equal(camera.Yaw + 90, heading, 3);
    }

    [Fact]
    public void The_motor_drives_only_the_animator_parameters_its_controller_declares()
    {
        var f = new CharacterFixture();
        var motor = f.Avatar(Vector3.Zero);
        // Declares just a few parameters, among them a trigger that nothing in this test fires.
        var controller = new AnimatorController("Survivor").AddFloat("InputMagnitude").AddBool("IsGrounded").AddTrigger("Death");
        controller.AddState("Idle");
        var animator = motor.GameObject.AddComponent(new Animator { Controller = controller });
        f.Input.Press(Key.W);
        f.Run(1);

        Assert.True(animator.GetFloat("InputMagnitude") > 0.8f);
        Assert.True(animator.GetBool("IsGrounded"));
        motor.SetSpeed(0, 0);
        f.Run(1);
        // W is still held, so the value must follow the motion the motor allows and not the key.
        Assert.True(animator.GetFloat("InputMagnitude") < 0.05f);
        // The log has to be empty at every level: a parameter the controller lacks may not cause
        // so much as a warning.
        Assert.Empty(f.World.Log.Entries);
    }

    [Fact]
    public void Without_a_capsule_the_motor_reports_once_and_does_nothing()
    {
        var f = new CharacterFixture();
        var o = new GameObject(f.World, "Broken");
        o.AddComponent<Rigidbody>();
        o.AddComponent<ThirdPersonMotor>();
        f.Run(0.5f);
        // 30 frames have run by now, so a report made on each frame would show up as many entries.
        Assert.Single(f.World.Log.Entries, e => e.Message.Contains("capsule", StringComparison.Ordinal));
    }

    /// <summary>
    /// Heading in degrees from -180 to 180, measured from +Z towards +X: facing +Z gives 0 and
    /// facing +X gives 90.
    /// </summary>
    static float Yaw(ThirdPersonMotor m) => MathF.Atan2(m.Transform.Forward.X, m.Transform.Forward.Z) * 180 / MathF.PI;
}
