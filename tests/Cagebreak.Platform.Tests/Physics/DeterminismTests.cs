/*
 * Checks that the simulation repeats itself exactly. Run builds a seeded world, drops twenty
 * bodies onto a floor and a ramp, shoves them all at frame 60 and writes each frame as text; the
 * test calls it twice and compares the texts frame by frame. The random values come from the
 * world's own generator, drawn in a fixed order, so both runs get the same inputs.
 */
using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>A pile of boxes and balls knocked over by impulses and torques; returns every body's pose, frame by frame.</summary>
    static List<string> Run()
    {
        using var w = new World(new WorldOptions { Seed = 5 });
        PhysicsScene.Box(w, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        PhysicsScene.Box(w, "Ramp", new Vector3(4, 0.5f, 0), new Vector3(4, 0.2f, 4), yawDegrees: 30);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 20; i++)
        {
            // Bodies start 0.6 apart in height, from 1 up to 12.4, so they come down one after
            // another and pile up.
            var at = new Vector3(w.Random.Range(-2f, 2f), 1 + i * 0.6f, w.Random.Range(-2f, 2f));
            var o = i % 2 == 0
                ? PhysicsScene.Box(w, $"Box{i}", at, new Vector3(0.5f, 0.5f, 0.5f), yawDegrees: i * 17)
                : PhysicsScene.Sphere(w, $"Ball{i}", at, 0.3f);
            bodies.Add(o.AddComponent(new Rigidbody { Mass = 1 + i * 0.1f }));
        }
        var frames = new List<string>();
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame == 60)
            {
                // The list order fixes which body gets which random draw.
                foreach (var b in bodies)
                {
                    b.AddForce(new Vector3(w.Random.Range(-3f, 3f), 2, w.Random.Range(-3f, 3f)), ForceMode.Impulse);
                    b.AddTorque(new Vector3(0, w.Random.Range(-1f, 1f), 0), ForceMode.Impulse);
                }
            }
            w.Tick(1f / 60);
            frames.Add(string.Join(";", bodies.Select(b =>
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                // Raw bits keep number formatting from hiding a tiny difference. Of the rotation
                // only W is recorded.
                return $"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)},{BitConverter.SingleToInt32Bits(q.W)}";
            })));
        }
        return frames;
    }

    [Fact]
    public void Two_runs_with_the_same_inputs_give_the_same_frames_bit_for_bit()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first.Count, second.Count);
        for (var i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"frames differ first at {i}");
        // The pile really moved: the test would be empty if nothing fell.
        Assert.NotEqual(first[0], first[^1]);
    }
}
