using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Physics;

public sealed class CandidatePairTableTests
{
    /// <summary>
    /// A tight grid of boxes dropped onto a floor and pushed about, with the engine's table of candidate pairs fitted
    /// or left at the engine's size: every body's pose, frame by frame, the largest table seen and the table at the end.
    /// </summary>
    static (List<string> Frames, int MostSlots, int MostPairs, int EndSlots) Run(bool fit)
    {
        using var w = new World(new WorldOptions { Seed = 11 });
        var physics = w.Physics();
        physics.FitCandidatePairTable = fit;
        PhysicsScene.Box(w, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var bodies = new List<Rigidbody>();
        // 12 x 12 boxes a hair apart: each one's grown box overlaps its neighbours', several hundred pairs in all,
        // enough to make the fitted table grow past its smallest size and shrink again as the grid spreads.
        for (var x = 0; x < 12; x++)
        {
            for (var z = 0; z < 12; z++)
            {
                var at = new Vector3((x - 6) * 0.52f, 0.3f + ((x + z) % 3 * 0.05f), (z - 6) * 0.52f);
                var o = PhysicsScene.Box(w, $"Box{x}.{z}", at, new Vector3(0.5f, 0.5f, 0.5f), yawDegrees: (x * 7) + z);
                bodies.Add(o.AddComponent(new Rigidbody { Mass = 1 + ((x + z) * 0.05f) }));
            }
        }
        var frames = new List<string>();
        int mostSlots = 0, mostPairs = 0;
        for (var frame = 0; frame < 180; frame++)
        {
            if (frame == 40)
            {
                foreach (var b in bodies)
                    b.AddForce(new Vector3(w.Random.Range(-4f, 4f), 3, w.Random.Range(-4f, 4f)), ForceMode.Impulse);
            }
            w.Tick(1f / 60);
            mostSlots = Math.Max(mostSlots, physics.CandidatePairs.Slots);
            mostPairs = Math.Max(mostPairs, physics.CandidatePairs.Pairs);
            frames.Add(string.Join(";", bodies.Select(b =>
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                return $"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)},{BitConverter.SingleToInt32Bits(q.X)},{BitConverter.SingleToInt32Bits(q.W)}";
            })));
        }
        return (frames, mostSlots, mostPairs, physics.CandidatePairs.Slots);
    }

    [Fact]
    public void A_fitted_table_gives_the_frames_of_the_engines_own_bit_for_bit()
    {
        Assert.True(CandidatePairTable.Available, "the engine's table of candidate pairs is no longer reachable by name: the physics step reads 16,384 slots again");
        var fitted = Run(fit: true);
        var engines = Run(fit: false);
        Assert.Equal(engines.Frames.Count, fitted.Frames.Count);
        for (var i = 0; i < engines.Frames.Count; i++)
            Assert.True(engines.Frames[i] == fitted.Frames[i], $"frames differ first at {i}");
        // The grid really held hundreds of pairs (the fitted table grew past its smallest size) and really moved.
        Assert.True(fitted.MostPairs > CandidatePairTable.MinimumSlots / 4, $"only {fitted.MostPairs} pairs");
        Assert.True(fitted.MostSlots > CandidatePairTable.MinimumSlots, $"the table never grew past {fitted.MostSlots} slots");
        // A step that adds pairs may grow the table to the engine's size; the next step shrinks it again.
        Assert.True(fitted.EndSlots < engines.EndSlots, $"fitted {fitted.EndSlots} slots against the engine's {engines.EndSlots}");
        Assert.NotEqual(fitted.Frames[0], fitted.Frames[^1]);
    }

    [Theory]
    [InlineData(0, CandidatePairTable.MinimumSlots)]
    [InlineData(9, CandidatePairTable.MinimumSlots)]
    [InlineData(256, CandidatePairTable.MinimumSlots)]
    [InlineData(257, 2048)]
    [InlineData(1000, 4096)]
    [InlineData(5000, 32768)]
    public void The_table_is_a_quarter_full_at_most(int pairs, int slots) => Assert.Equal(slots, CandidatePairTable.SlotsFor(pairs));
}
