using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Benchmarks.Engine;

/// <summary>
/// Queries and the fixed step on the physics level of <see cref="EngineLevels.Physics"/> (≥ 300 colliders, 20
/// dynamic bodies). Each query call takes the next of 1,024 fixed random cases, so the figure is a mean over
/// the level rather than one lucky ray.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    const int Cases = 1024;

    World _world = null!;
    PhysicsWorld _physics = null!;
    Rigidbody[] _bodies = null!;
    readonly Vector3[] _origins = new Vector3[Cases];
    readonly Vector3[] _directions = new Vector3[Cases];
    readonly List<Collider> _overlaps = [];
    int _next;
    int _tick;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _bodies) = EngineLevels.Physics();
        _physics = _world.Physics();
        // Let the bodies settle and the static ones fall asleep before measuring.
        for (var i = 0; i < 200; i++)
            _world.Tick(_world.Clock.FixedDeltaTime);
        var random = new Random(EngineLevels.Seed + 10);
        for (var i = 0; i < Cases; i++)
        {
            _origins[i] = new Vector3((random.NextSingle() - 0.5f) * 96, 0.5f + (random.NextSingle() * 2), (random.NextSingle() - 0.5f) * 96);
            var yaw = random.NextSingle() * MathF.Tau;
            _directions[i] = Vector3.Normalize(new Vector3(MathF.Sin(yaw), (random.NextSingle() - 0.5f) * 0.2f, MathF.Cos(yaw)));
        }
        if (_physics.Colliders.Count < 300)
            throw new InvalidOperationException($"the level has only {_physics.Colliders.Count} colliders");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "ray cast, 50 m")]
    public bool Raycast()
    {
        var i = _next++ & (Cases - 1);
        return _physics.Raycast(_origins[i], _directions[i], out _, 50);
    }

    [Benchmark(Description = "sphere overlap, r = 20")]
    public int OverlapSphere()
    {
        var i = _next++ & (Cases - 1);
        return _physics.OverlapSphere(_origins[i], 20, _overlaps);
    }

    [Benchmark(Description = "sphere cast 2 m down (ground probe)")]
    public bool GroundProbe()
    {
        var i = _next++ & (Cases - 1);
        return _physics.SphereCast(_origins[i], 0.3f, -Vector3.UnitY, out _, 2, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>One frame of exactly one fixed step, with all 20 bodies kept awake and moving in small circles.</summary>
    [Benchmark(Description = "physics step, 20 awake bodies (one-step frame)")]
    public void Step()
    {
        var t = _tick++ * 0.05f;
        for (var i = 0; i < _bodies.Length; i++)
        {
            var phase = t + i;
            _bodies[i].Velocity = new Vector3(MathF.Cos(phase) * 1.5f, _bodies[i].Velocity.Y, MathF.Sin(phase) * 1.5f);
        }
        _world.Tick(_world.Clock.FixedDeltaTime);
    }
}
