/*
 * Checks that destroying a body in mid-flight does not disturb the simulation: nothing is logged
 * and a second body goes on falling until it rests.
 */
using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Physics;

public sealed class BodyLifetimeTests
{
    [Fact]
    public void Destroying_a_moving_body_leaves_the_rest_of_the_world_stepping()
    {
        var world = new World();
        PhysicsScene.Box(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var doomed = PhysicsScene.Sphere(world, "Stone", new Vector3(0, 3, 0), 0.1f);
        doomed.AddComponent<Rigidbody>().Velocity = new Vector3(4, 0, 0);
        // A unit cube on the floor's top at y = 0 rests with its centre at 0.5, hence the range
        // below.
        var survivor = PhysicsScene.Box(world, "Crate", new Vector3(5, 4, 0), Vector3.One);
        survivor.AddComponent<Rigidbody>();
        PhysicsScene.Steps(world, 5);

        world.Destroy(doomed);
        PhysicsScene.Steps(world, 60);

        Assert.Empty(world.Log.Entries);
        // The crate kept falling and came to rest on the floor.
        Assert.InRange(survivor.Transform.Position.Y, 0.4f, 0.6f);
    }
}
