/*
 * Checks that the Mobile flag selects where an avatar's input comes from: joystick and look pad,
 * or keyboard and mouse axes. Build sets up both kinds at once, along with a follow camera, and
 * runs a few frames so the input can find its pad and attach the camera. The tests then feed the
 * two sources different values, so that reading the wrong one shows in the direction walked or the
 * angle turned.
 */
using System.Numerics;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.Characters;

public sealed class ThirdPersonInputTests
{
    // On a 1280×720 screen the stick's centre sits at (200, 520) with a radius of 100 pixels.
    static readonly Vector2 StickCentre = new(200, 520);

    static (CharacterFixture F, ThirdPersonMotor Motor, ThirdPersonInput Input, FakeLookPad Pad, ThirdPersonCamera Camera) Build(bool mobile)
    {
        var f = new CharacterFixture();
        var canvas = Ui.CreateCanvas(f.World, "HUD");
        // The 200-pixel square starts 100 pixels in from the left and bottom edges, so its centre
        // is at x = 100 + 100 = 200 and y = 720 - 100 - 100 = 520.
        Ui.CreateJoystick(canvas.GameObject, "Stick", 200).At(Anchors.BottomLeft, new Vector2(100, -100), new Vector2(200, 200), pivot: Anchors.BottomLeft);
        var padObject = new GameObject(f.World, "LookPad") { Tag = ThirdPersonInput.LookPadTag };
        var pad = padObject.AddComponent<FakeLookPad>();
        var camera = f.FollowCamera();
        // With both sensitivities at 1 the orbit input equals degrees turned, which lets tests
        // compare it directly with the camera's yaw.
        camera.XSensitivity = 1;
        camera.YSensitivity = 1;
        var motor = f.Avatar(Vector3.Zero);
        var input = motor.GetComponent<ThirdPersonInput>()!;
        input.Mobile = mobile;
        f.Run(0.1f);
        return (f, motor, input, pad, camera);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mobile_flag_chooses_the_joystick_or_the_axes_for_movement(bool mobile)
    {
        var (f, motor, input, _, _) = Build(mobile);
        // The stick pushed fully right, the keyboard forward: each source points another way.
        f.World.Ui().PointerDown(StickCentre);
        // 100 pixels is the stick's full radius, so the input must read exactly (1, 0).
        f.World.Ui().PointerMove(StickCentre + new Vector2(100, 0));
        f.Input.Press(Key.W);
        f.Run(1.5f);

        // Flat puts world Z into Y, so moved.Y below is the distance walked forward.
        var moved = CharacterFixture.Flat(motor.Transform.Position);
        if (mobile)
        {
            Assert.True(moved.X > 2 && MathF.Abs(moved.Y) < 0.05f, $"moved to {moved}");
            Assert.Equal(new Vector2(1, 0), input.MoveInput);
        }
        else
        {
            Assert.True(moved.Y > 2 && MathF.Abs(moved.X) < 0.05f, $"moved to {moved}");
            Assert.Equal(0, input.MoveInput.X);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mobile_flag_chooses_the_look_pad_or_the_mouse_axes_for_the_orbit(bool mobile)
    {
        var (f, _, input, pad, camera) = Build(mobile);
        // A 10-pixel drag per frame on the pad, and 30 pixels of mouse movement to the left per frame.
        pad.Value = new Vector2(10, 0);
        var yaw = camera.Yaw;
        f.Input.AddPointerDelta(new Vector2(-30, 0));
        f.World.Tick(1f / 60);

        // The pad's drag is scaled by frame time and 8: 10 × 1/60 × 8 = 1.333. The mouse delta is
        // multiplied by its sensitivity alone, without frame time.
        var expected = mobile ? 10 * (1f / 60) * 8 : -30 * f.World.Input.MouseSensitivity;
        Assert.Equal(expected, input.OrbitInput.X, 4);
        // DeltaAngle takes the difference between two headings, so the yaw before the tick need
        // not be 0.
        Assert.Equal(expected, ThirdPersonMotor.DeltaAngle(yaw, camera.Yaw), 3);
    }

    [Fact]
    public void A_ten_pixel_drag_at_sixty_frames_per_second_turns_the_orbit_by_one_and_a_third_units()
    {
        var (f, _, input, pad, _) = Build(mobile: true);
        pad.Value = new Vector2(10, -10);
        f.World.Tick(1f / 60);
        Assert.Equal(1.3333f, input.OrbitInput.X, 3);
        // The vertical drag keeps its sign in OrbitInput.
        Assert.Equal(-1.3333f, input.OrbitInput.Y, 3);
    }

    [Fact]
    public void Moving_forward_follows_the_camera_heading()
    {
        var (f, motor, _, _, camera) = Build(mobile: false);
        // Turns the camera to look along +X, so forward must now move the avatar in X and leave Z
        // alone.
        camera.RotateCamera(90, 0);
        f.Input.Press(Key.W);
        f.Run(1.5f);
        var p = motor.Transform.Position;
        Assert.True(p.X > 2 && MathF.Abs(p.Z) < 0.05f, $"moved to {p}");
    }

    [Fact]
    public void The_owner_input_attaches_the_scene_camera_and_takes_the_look_pad_tagged_TouchPad()
    {
        var (_, motor, input, pad, camera) = Build(mobile: true);
        Assert.Same(motor.Transform, camera.Target);
        Assert.Same(pad, input.LookPad);
    }
}
