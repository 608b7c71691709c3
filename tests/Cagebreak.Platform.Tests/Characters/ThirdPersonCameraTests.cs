/*
 * Drives the follow camera through a simulated world and checks where it ends up and whether it
 * hides the avatar. Most tests build a CharacterFixture, ask it for a camera and an avatar, place
 * a box as a wall, then advance frames with Run or World.Tick before asserting. Walls are given by
 * centre and size, so the face towards the avatar lies half a metre in front of the centre of a
 * wall 1 m deep. The avatar starts at the origin with the camera on its negative z side, which is
 * why walls sit at negative z.
 */
using System.Numerics;
using Cagebreak.Platform.Rendering;

namespace Cagebreak.Platform.Tests.Characters;

public sealed class ThirdPersonCameraTests
{
    [Fact]
    public void Orbiting_all_the_way_round_never_takes_the_camera_through_the_wall_behind_the_avatar()
    {
        var f = new CharacterFixture();
        // Its face is the plane z = -1.2, 1.2 m behind the avatar.
        f.Box("Wall", new Vector3(0, 6, -1.7f), new Vector3(20, 12, 1));
        var camera = f.FollowCamera();
        camera.Distance = 3.5f;
        camera.XSensitivity = 1;
        var motor = f.Avatar(Vector3.Zero);
        f.Run(0.1f);
        // The test never assigns a target: the camera has picked up the avatar by itself during
        // the run, and without that the sweep below would prove nothing.
        Assert.Same(motor.Transform, camera.Target);

        var nearest = float.PositiveInfinity;
        for (var i = 0; i < 360; i++)
        {
            // The vertical input changes sign every 45 frames, so pitch swings one way and back
            // while yaw keeps turning, and the wall is met at many angles.
            camera.RotateCamera(2, (i % 90) < 45 ? 1 : -1);
            f.World.Tick(CharacterFixture.Frame);
            var p = camera.Transform.Position;
            nearest = MathF.Min(nearest, p.Z);
            // The camera's centre must stay its clip radius in front of the face at -1.2, with 2
            // cm of tolerance.
            Assert.True(p.Z > -1.2f + camera.ClipRadius - 0.02f, $"the camera went into the wall at {p} (yaw {camera.Yaw}, pitch {camera.Pitch})");
        }
        // It really was pulled in against the wall rather than staying away from it.
        Assert.True(nearest < -1.2f + camera.ClipRadius + 0.1f, $"nearest {nearest}");
    }

    [Fact]
    public void The_camera_pulls_in_at_once_when_a_wall_appears_and_eases_back_out_after()
    {
        var f = new CharacterFixture();
        var camera = f.FollowCamera();
        camera.Distance = 4;
        var motor = f.Avatar(Vector3.Zero);
        f.Run(0.5f);
        Assert.Equal(4, camera.CurrentDistance, 0.05f);

        // Centre -2.5 and depth 1 put the near face at z = -2, inside the 4 m the camera has
        // settled at.
        var wall = f.Box("Wall", new Vector3(0, 6, -2.5f), new Vector3(20, 12, 1));
        // A single frame is all the camera gets, so a gradual pull-in would fail the next check.
        f.World.Tick(CharacterFixture.Frame);
        Assert.True(camera.Transform.Position.Z > -2 + camera.ClipRadius - 0.02f, $"camera at {camera.Transform.Position}");

        wall.SetActive(false);
        f.World.Tick(CharacterFixture.Frame);
        // One frame after the wall goes, the distance must still be short of the full 4 m; the 1.5
        // s that follow are enough to reach it.
        Assert.True(camera.CurrentDistance < 3.5f, "snapped straight back out");
        f.Run(1.5f);
        Assert.Equal(4, camera.CurrentDistance, 0.05f);
        // Height above the head is sin(pitch) times the distance: at a pitch of 30 degrees, 4 m
        // away, the camera would be 2 m above it.
        Assert.Equal(motor.Transform.Position.Y + camera.Height, camera.Transform.Position.Y - (MathF.Sin(camera.Pitch * MathF.PI / 180) * 4), 0.05f);
    }

    [Theory]
    [InlineData(0.6f, true)]   // a back to the wall: the camera would sit in the avatar's head
    [InlineData(2.5f, false)]  // room enough to see the avatar whole
    public void Pulled_in_close_the_camera_hides_the_avatars_own_body_and_shows_it_again_when_there_is_room(float wallBehind, bool hidden)
    {
        var f = new CharacterFixture();
        var camera = f.FollowCamera();
        camera.Distance = 3.5f;
        var motor = f.Avatar(Vector3.Zero);
        var body = f.World.Construct(() => motor.GameObject.CreateChild("Body").AddComponent(new Renderer { Size = new Vector3(0.5f, 1.6f, 0.3f) }));
        // The half metre taken off is half the wall's depth, so the near face lies exactly
        // wallBehind metres back: 0.6 gives a centre at -1.1 and a face at -0.6.
        var wall = f.Box("Wall", new Vector3(0, 6, -wallBehind - 0.5f), new Vector3(20, 12, 1));
        f.Run(0.5f);

        Assert.Equal(hidden, camera.HidesTarget);
        Assert.Equal(hidden, body.HiddenByCamera);
        // Whether the body is shown at all stays the game's to decide.
        Assert.True(body.Enabled);
        var head = motor.Transform.Position + (Vector3.UnitY * camera.Height);
        Assert.True(camera.Transform.Position.Z > -wallBehind + camera.ClipRadius - 0.02f, $"the camera is in the wall at {camera.Transform.Position}");
        // Hiding is decided by the distance to the head, not to the avatar's origin at its feet,
        // so the expected flag must agree with that measure.
        Assert.Equal(hidden, Vector3.Distance(camera.Transform.Position, head) < camera.HideTargetWithin);

        wall.SetActive(false);
        f.Run(1.5f);
        Assert.False(camera.HidesTarget);
        Assert.False(body.HiddenByCamera);
    }

    [Fact]
    public void A_hidden_body_comes_back_when_the_camera_follows_someone_else()
    {
        var f = new CharacterFixture();
        var camera = f.FollowCamera();
        var motor = f.Avatar(Vector3.Zero);
        var body = f.World.Construct(() => motor.GameObject.CreateChild("Body").AddComponent(new Renderer()));
        f.Box("Wall", new Vector3(0, 6, -1f), new Vector3(20, 12, 1));
        f.Run(0.2f);
        Assert.True(body.HiddenByCamera);

        // No frame runs between this call and the check, so dropping the target must itself show
        // the body again.
        camera.SetMainTarget(null);

        Assert.False(body.HiddenByCamera);
    }

    [Theory]
    [InlineData(100, 80)]
    [InlineData(-100, -40)]
    public void Pitch_stays_within_its_limits(float y, float expected)
    {
        var f = new CharacterFixture();
        var camera = f.FollowCamera();
        camera.YSensitivity = 1;
        // Pitch moves against the vertical input: y = 100 is passed as -100, which raises pitch
        // until it stops at 80, and y = -100 lowers it to -40.
        camera.RotateCamera(0, -y);
        Assert.Equal(expected, camera.Pitch);
    }

    [Fact]
    public void The_camera_follows_the_walking_avatar_and_looks_at_its_head()
    {
        var f = new CharacterFixture();
        var camera = f.FollowCamera();
        var motor = f.Avatar(Vector3.Zero);
        f.Input.Press(Input.Key.W);
        f.Run(2);
        f.Input.Release(Input.Key.W);
        f.Run(1);

        var head = motor.Transform.Position + (Vector3.UnitY * camera.Height);
        // Guards the checks below against passing with an avatar that never walked.
        Assert.True(motor.Transform.Position.Z > 3);
        Assert.Equal(camera.Distance, Vector3.Distance(head, camera.Transform.Position), 0.05f);
        var towardsHead = Vector3.Normalize(head - camera.Transform.Position);
        // A dot product above 0.999 allows about 2.5 degrees between the view direction and the
        // head.
        Assert.True(Vector3.Dot(towardsHead, camera.Transform.Forward) > 0.999f);
    }
}
