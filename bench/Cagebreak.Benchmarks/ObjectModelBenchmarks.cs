/*
 * Measures the cost of one world frame under two loads: many updating components, and many live
 * routines. Each class builds its world once in setup, runs a first tick there, and then times
 * single ticks of 1/60 s on that same world, so state carries over from one measured frame to the
 * next.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Benchmarks;

/// <summary>What the object model itself costs per frame: 1,000 objects with two per-frame components each.</summary>
[MemoryDiagnoser]
public class ObjectModelBenchmarks
{
    World _world = null!;

    sealed class Spinner : Component
    {
        public float Angle;

        /// <summary>
        /// Accumulates across frames and is never reset: 60 ticks of 1/60 s add about 1.
        /// </summary>
        protected override void Update() => Angle += World.Clock.DeltaTime;
    }

    sealed class Bobber : Component
    {
        public float Height;

        protected override void Update() => Height = MathF.Sin((float)World.Clock.Time);
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        for (var i = 0; i < 1000; i++)
        {
            var o = new GameObject(_world, $"o{i}");
            o.AddComponent<Spinner>();
            o.AddComponent<Bobber>();
        }
        // Keeps first-frame work for the new components out of the measurement.
        _world.Tick(1f / 60f);
    }

    [Benchmark(Description = "frame, 1,000 objects x 2 per-frame components")]
    public void Frame() => _world.Tick(1f / 60f);
}

/// <summary>10,000 live timed routines advancing by one frame.</summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    World _world = null!;

    sealed class Host : Component
    {
    }

    static IEnumerator Forever(int i)
    {
        // Never finishes, so the number of live routines stays at 10,000 however many frames are
        // measured.
        while (true)
        {
            // Parity splits the load: 5,000 even routines wait 0.5 s, about 30 frames at this
            // step, and 5,000 odd ones yield null.
            if (i % 2 == 0)
                yield return Wait.Seconds(0.5f);
            else
                yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var host = new GameObject(_world, "host").AddComponent<Host>();
        for (var i = 0; i < 10_000; i++)
            host.StartRoutine(Forever(i));
        _world.Tick(1f / 60f);
    }

    [Benchmark(Description = "frame, 10,000 live routines")]
    public void Frame() => _world.Tick(1f / 60f);
}
