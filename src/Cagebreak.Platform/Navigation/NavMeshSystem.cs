using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Navigation;

/// <summary>
/// A world's navigation: its baked walkable grid, path and nearest-point queries, and the agents that follow paths.
/// Path requests of agents share a per-tick budget: a request is answered at once while the tick's budget lasts
/// and nobody is queued before it, otherwise it waits (the agent reports a pending path) and is served in this
/// system's after-update hook, oldest first, as later ticks' budgets allow. Agents then move, in the same hook.
/// </summary>
public sealed class NavMeshSystem : WorldSystem
{
    readonly List<NavMeshAgent> _agents = [];
    readonly List<NavMeshAgent> _queue = [];
    readonly List<NavMeshAgent> _stepping = [];
    int _servedThisTick;

    public NavMeshSystem(World world) : base(world)
    {
    }

    /// <summary>The walkable grid in use; null until something is baked (and again after a scene unloads).</summary>
    public NavMesh? Mesh { get; private set; }

    /// <summary>Bumped whenever the grid changes, so agents know their paths are stale.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Path searches per tick for agents' requests; further requests wait for later ticks.</summary>
    public int PathRequestsPerTick { get; set; } = 8;

    /// <summary>Requests waiting for a later tick's budget.</summary>
    public int QueuedRequests => _queue.Count;

    /// <summary>The agents that are enabled and active, in the order they were enabled.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>Bakes the grid from obstacle footprints for agents of <paramref name="agentRadius"/> and puts it in use.</summary>
    public NavMesh Bake(NavBounds bounds, IReadOnlyList<NavFootprint> footprints, float agentRadius) =>
        Bake(bounds, footprints, new NavBakeSettings { AgentRadius = agentRadius });

    /// <summary>Bakes the grid with explicit settings and puts it in use.</summary>
    public NavMesh Bake(NavBounds bounds, IReadOnlyList<NavFootprint> footprints, NavBakeSettings settings)
    {
        var mesh = NavMesh.Bake(bounds, footprints, settings);
        Use(mesh);
        return mesh;
    }

    /// <summary>
    /// Puts an already baked grid in use (a grid holds query scratch space, so share one between worlds only while
    /// they run on the same thread). Agents with a destination ask for a new path.
    /// </summary>
    public void Use(NavMesh? mesh)
    {
        Mesh = mesh;
        MeshVersion++;
        foreach (var agent in _agents)
            agent.MeshChanged();
    }

    /// <summary>A new path from <paramref name="from"/> to <paramref name="to"/>; invalid when nothing is baked.</summary>
    public NavPath CalculatePath(Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        CalculatePath(from, to, path);
        return path;
    }

    /// <summary>Fills <paramref name="path"/>; false when the path is invalid.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        if (Mesh is null)
        {
            path.Clear();
            return false;
        }
        return Mesh.CalculatePath(from, to, path);
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="point"/> on the areas of <paramref name="areaMask"/>.</summary>
    public bool SamplePosition(Vector3 point, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = NavHit.None;
        return Mesh is not null && Mesh.SamplePosition(point, maxDistance, areaMask, out hit);
    }

    // ---- agents ----------------------------------------------------------------------------------

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
            _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent)
    {
        _agents.Remove(agent);
        _queue.Remove(agent);
    }

    /// <summary>Answers now if the budget allows and nobody waits; otherwise queues. True when answered now.</summary>
    internal bool Request(NavMeshAgent agent)
    {
        if (_queue.Count == 0 && _servedThisTick < PathRequestsPerTick)
        {
            _servedThisTick++;
            return true;
        }
        if (!_queue.Contains(agent))
            _queue.Add(agent);
        return false;
    }

    internal void Withdraw(NavMeshAgent agent) => _queue.Remove(agent);

    protected internal override void BeforeFrame() => _servedThisTick = 0;

    protected internal override void AfterUpdate()
    {
        var served = 0;
        while (served < _queue.Count && _servedThisTick < PathRequestsPerTick)
        {
            _servedThisTick++;
            served++;
        }
        if (served > 0)
        {
            var batch = _queue.GetRange(0, served);
            _queue.RemoveRange(0, served);
            foreach (var agent in batch)
                agent.ServeRequest();
        }

        var dt = World.Clock.DeltaTime;
        _stepping.Clear();
        _stepping.AddRange(_agents);
        foreach (var agent in _stepping)
        {
            try
            {
                agent.Step(dt);
            }
            catch (Exception e)
            {
                World.Log.Fault($"{agent}: the navigation agent failed to move", e);
            }
        }
    }

    protected internal override void SceneUnloading()
    {
        // The grid belongs to the scene's static geometry; the next scene bakes its own.
        _queue.Clear();
        Use(null);
    }
}

/// <summary>Access to a world's navigation.</summary>
public static class NavigationWorldExtensions
{
    /// <summary>The world's navigation system, created the first time it is asked for.</summary>
    public static NavMeshSystem Navigation(this World world) => world.GetOrAddSystem(w => new NavMeshSystem(w));
}
