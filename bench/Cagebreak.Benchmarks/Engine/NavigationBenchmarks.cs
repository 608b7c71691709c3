using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Benchmarks.Engine;

/// <summary>
/// Path queries on the 200-obstacle level of <see cref="EngineLevels.NavigationObstacles"/> (a mean over 1,024
/// fixed random reachable queries; the median and 99th percentile come from the <c>paths</c> subcommand), and
/// one frame of 20 agents following long paths.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBenchmarks
{
    const int Cases = 1024;

    NavMesh _mesh = null!;
    readonly NavPath _path = new();
    readonly Vector3[] _from = new Vector3[Cases];
    readonly Vector3[] _to = new Vector3[Cases];
    int _next;

    World _world = null!;
    NavMeshAgent[] _agents = null!;
    Random _agentRandom = null!;
    int _region;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = EngineLevels.NavigationMesh();
        _region = EngineLevels.MainRegion(_mesh);
        var random = new Random(EngineLevels.Seed + 20);
        for (var i = 0; i < Cases; i++)
        {
            _from[i] = EngineLevels.WalkablePoint(_mesh, random, _region);
            _to[i] = EngineLevels.WalkablePoint(_mesh, random, _region);
        }

        (_world, _agents) = AgentScene.Build(EngineLevels.NavigationObstacles(), 20, EngineLevels.Seed + 30);
        _agentRandom = new Random(EngineLevels.Seed + 31);
        // Into the steady state: every agent on its way.
        for (var i = 0; i < 60; i++)
            _world.Tick(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "path query, random reachable pair")]
    public bool PathQuery()
    {
        var i = _next++ & (Cases - 1);
        return _mesh.CalculatePath(_from[i], _to[i], _path);
    }

    /// <summary>A 60 Hz frame with 20 agents walking; an agent that arrives gets a new far destination (a path query, rare).</summary>
    [Benchmark(Description = "frame, 20 agents following paths")]
    public void AgentsFrame()
    {
        _world.Tick(1f / 60);
        AgentScene.Redirect(_agents, _world.Navigation().Mesh!, _agentRandom, _region);
    }
}

/// <summary>A world with the navigation level baked and agents spread over its main region, each sent far away.</summary>
public static class AgentScene
{
    public static (World World, NavMeshAgent[] Agents) Build(NavFootprint[] obstacles, int count, int seed)
    {
        var world = new World();
        var mesh = world.Navigation().Bake(NavBounds.Centred(EngineLevels.Size), obstacles, new NavBakeSettings { AgentRadius = 0.35f, CellSize = 0.25f });
        var region = EngineLevels.MainRegion(mesh);
        var random = new Random(seed);
        var agents = new NavMeshAgent[count];
        for (var i = 0; i < count; i++)
        {
            var o = new GameObject(world, $"Agent{i}");
            o.Transform.Position = EngineLevels.WalkablePoint(mesh, random, region);
            agents[i] = o.AddComponent(new NavMeshAgent { Speed = 3.5f });
        }
        world.Tick(1f / 60);
        foreach (var agent in agents)
            agent.SetDestination(FarPoint(mesh, random, region, agent.Transform.Position));
        return (world, agents);
    }

    /// <summary>Gives every agent that has arrived a new far destination; returns how many it redirected.</summary>
    public static int Redirect(NavMeshAgent[] agents, NavMesh mesh, Random random, int region)
    {
        var redirected = 0;
        foreach (var agent in agents)
        {
            if (agent.PathPending || (agent.HasPath && agent.RemainingDistance > 0.5f))
                continue;
            agent.SetDestination(FarPoint(mesh, random, region, agent.Transform.Position));
            redirected++;
        }
        return redirected;
    }

    static Vector3 FarPoint(NavMesh mesh, Random random, int region, Vector3 from)
    {
        while (true)
        {
            var p = EngineLevels.WalkablePoint(mesh, random, region);
            if (Vector3.Distance(p, from) > 40)
                return p;
        }
    }
}
