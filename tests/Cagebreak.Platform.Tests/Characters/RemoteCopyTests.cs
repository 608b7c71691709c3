/*
 * Checks what MakeRemote does to an avatar whose position is set from outside: it stops simulating
 * and reading input, pushes nothing, still takes part in trigger contacts, and has no hold on the
 * follow camera. Each test builds a CharacterFixture, turns a copy remote and ticks the world.
 * When MakeRemote is called matters, because an avatar's input takes the camera once frames run;
 * the last two tests call it after and before that point.
 */
using System.Numerics;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Characters;

public sealed class RemoteCopyTests
{
    [Fact]
    public void A_remote_copy_neither_falls_nor_reads_input()
    {
        var f = new CharacterFixture();
        var copy = f.Avatar(new Vector3(0, 3, 0));
        copy.MakeRemote();
        // The copy hangs 3 m up with walk and jump both requested, so gravity, walking or jumping
        // would each break the exact position check below.
        f.Input.Press(Key.W);
        f.Input.Tap(Key.Space);
        f.Run(1.5f);

        Assert.Equal(new Vector3(0, 3, 0), copy.Transform.Position);
        Assert.True(copy.IsRemote);
        Assert.False(copy.Enabled);
        Assert.False(copy.GetComponent<ThirdPersonInput>()!.Enabled);
        Assert.True(copy.Body!.IsKinematic);
        Assert.False(copy.Body.UseGravity);
        Assert.True(copy.Capsule!.IsTrigger);
    }

    [Fact]
    public void A_remote_copy_moved_through_its_transform_pushes_nothing_yet_reports_trigger_contacts()
    {
        var f = new CharacterFixture();
        var crate = f.Box("Crate", new Vector3(2, 0.5f, 0), Vector3.One);
        crate.AddComponent(new Rigidbody { Mass = 5 });
        var water = f.Box("Water", new Vector3(5, 0.5f, 0), new Vector3(1, 1, 4), trigger: true, layer: Layers.Water);
        var waterSeen = water.AddComponent<TriggerCounter>();
        var owner = f.Avatar(new Vector3(0, 0, 3), name: "Owner");
        var copy = f.Avatar(Vector3.Zero, yaw: 90, name: "Copy");
        var copySeen = copy.GameObject.AddComponent<TriggerCounter>();
        copy.MakeRemote();
        // Lets the crate settle on the ground before its position is taken as the baseline.
        f.Run(0.2f);
        var crateAt = crate.Transform.Position;

        // The transform synchroniser's way: a new position every frame, straight through the crate, the water
        // and then the owner's avatar.
        for (var i = 0; i <= 120; i++)
        {
            var t = i / 120f;
            // X runs evenly from 0 to 6, while Z stays 0 until t = 0.5 and then bends up to 3. The
            // copy meets the crate at x = 2 when t = 1/3, and at t = 5/6 it is at (5, 0, 1.67),
            // inside the water, which reaches to z = 2.
            copy.Transform.Position = Vector3.Lerp(Vector3.Zero, new Vector3(6, 0, 3 * MathF.Max(0, (t * 2) - 1)), t);
            f.World.Tick(CharacterFixture.Frame);
        }

        Assert.True(Vector3.Distance(crateAt, crate.Transform.Position) < 0.01f, $"the crate moved to {crate.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), owner.Transform.Position) < 0.01f, $"the owner was pushed to {owner.Transform.Position}");
        // The contact has to be reported to both sides, the water and the copy.
        Assert.Contains("Copy", waterSeen.Entered);
        Assert.Contains("Water", copySeen.Entered);
        f.AssertNoErrors();
    }

    [Fact]
    public void Turning_the_copy_remote_after_its_input_took_the_camera_lets_the_camera_go()
    {
        var f = new CharacterFixture();
        var camera = f.FollowCamera();
        var copy = f.Avatar(Vector3.Zero);
        f.Run(0.1f);
        Assert.Same(copy.Transform, camera.Target);

        copy.MakeRemote();
        // Taken after MakeRemote and before the copy jumps away: any camera still following would
        // leave this spot.
        var cameraAt = camera.Transform.Position;
        copy.Transform.Position = new Vector3(10, 0, 10);
        f.Run(0.5f);

        Assert.Null(camera.Target);
        Assert.Equal(cameraAt, camera.Transform.Position);
    }

    [Fact]
    public void A_copy_made_remote_before_it_starts_never_takes_the_camera()
    {
        var f = new CharacterFixture();
        var camera = f.FollowCamera();
        var owner = f.Avatar(new Vector3(0, 0, 5), name: "Owner");
        f.Run(0.1f);
        var copy = f.Avatar(Vector3.Zero, name: "Copy");
        // No frame has run since the copy was built, so its input has had no chance to take the
        // camera from the owner.
        copy.MakeRemote();
        f.Run(0.1f);

        Assert.Same(owner.Transform, camera.Target);
    }
}
