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

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_kinematic_body_written_by_game_code_every_frame_stays_awake_and_found_whether_it_moves_or_not(bool written, bool moving)
    {
        var world = new World();
        var copy = PhysicsScene.Capsule(world, "Copy", new Vector3(0, 1, 0), 0.4f, 1.8f, trigger: true);
        var body = copy.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        var recorder = copy.AddComponent<ContactRecorder>();
        PhysicsScene.Box(world, "Zone", new Vector3(2.5f, 1, 0), new Vector3(1, 2, 1));
        var at = new Vector3(0, 1, 0);
        for (var frame = 0; frame < 300; frame++)
        {
            if (moving && frame >= 240)
                at += new Vector3(0.03f, 0, 0);
            if (written)
                copy.Transform.Position = at;
            world.Tick(1f / 60);
        }

        // Left alone, a body at rest falls asleep; one its owner keeps writing (even to where it is) stays awake.
        Assert.Equal(!written, body.IsSleeping);
        // Rays find it where it is, and the copy that walked into the zone heard it.
        Assert.True(world.Physics().Raycast(at + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 10, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(copy.GetComponent<CapsuleCollider>(), hit.Collider);
        Assert.Equal(moving ? 1 : 0, recorder.Count("enter", "Zone"));
    }

    /// <summary>At one fixed step, asks the physics a question (which brings it up to date for the frame) and then changes the gate.</summary>
    sealed class AsksThenChanges : Component
    {
        public GameObject? Gate;
        public int AtStep;
        public Action<GameObject>? Change;

        protected internal override void FixedUpdate()
        {
            if (PhysicsScene.StepIndex(World) != AtStep)
                return;
            World.Physics().Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20);
            Change!(Gate!);
        }
    }

    [Theory]
    [InlineData("moved under the ball", true)]
    [InlineData("moved away from the ball", false)]
    [InlineData("put on a layer the ball ignores", false)]
    public void What_changes_after_the_frames_first_query_is_what_the_step_sees(string change, bool ballStopsOnGate)
    {
        var world = new World();
        var physics = world.Physics();
        physics.IgnoreLayerCollision(Layers.Water, Layers.Default);
        var gate = PhysicsScene.Box(world, "Gate", change == "moved under the ball" ? new Vector3(6, 0, 0) : Vector3.Zero, new Vector3(2, 0.2f, 2));
        var ball = PhysicsScene.Sphere(world, "Ball", new Vector3(0, 0.6f, 0), 0.3f);
        ball.AddComponent<Rigidbody>();
        var asker = new GameObject(world, "Asker").AddComponent(new AsksThenChanges
        {
            Gate = gate,
            AtStep = 3,
            Change = change switch
            {
                "moved under the ball" => g => g.Transform.Position = Vector3.Zero,
                "moved away from the ball" => g => g.Transform.Position = new Vector3(6, 0, 0),
                _ => g => g.Layer = Layers.Water,
            },
        });
        // The ball rests on the gate (or on nothing) from the start; the change comes before the ball has fallen far.
        if (change == "moved under the ball")
            ball.Transform.Position = new Vector3(0, 0.45f, 0);
        PhysicsScene.Steps(world, 60);

        Assert.NotNull(asker.Gate);
        Assert.True(ballStopsOnGate == ball.Transform.Position.Y > 0, $"{change}: the ball is at {ball.Transform.Position}");
    }
}
