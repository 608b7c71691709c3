using System.Numerics;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Bots;

/// <summary>
/// Walking somewhere the way a player does: along a path over the walkable grid, pushing the left stick in
/// the direction of the next corner as the follow camera sees it, with Shift held to run. Keeps clear of water
/// (the grid has no idea it drowns people) and shakes itself loose when it stops making way.
/// </summary>
sealed class Legs
{
    /// <summary>A corner closer than this counts as reached.</summary>
    const float CornerReach = 0.45f;

    const float RepathSeconds = 0.75f;
    const float StuckSeconds = 1.2f;
    const float StuckDistance = 0.35f;
    const float UnstickSeconds = 0.5f;

    /// <summary>Further than this between two frames, the avatar was put somewhere (a release from the jail), not walked.</summary>
    const float MovedDistance = 1.5f;

    /// <summary>How far round a pool's edge the bot keeps.</summary>
    const float WaterMargin = 0.9f;

    readonly ScriptedInput _input;
    readonly Random _random;
    readonly NavPath _path = new();
    readonly NavPath _probe = new();
    Vector3 _goal = new(float.NaN);
    int _corner;
    float _repathAt;
    float _stuckCheckAt;
    Vector3 _stuckFrom;
    float _unstickUntil;
    Vector3 _unstickDirection;
    Vector3 _walkedFrom = new(float.NaN);

    public Legs(ScriptedInput input, Random random)
    {
        _input = input;
        _random = random;
    }

    /// <summary>Length of the current path from where the bot stands (a straight line when there is none).</summary>
    public static float PathLength(World world, Vector3 from, Vector3 to)
    {
        var path = world.Navigation().CalculatePath(from, to);
        if (path.Status == NavPathStatus.Invalid || path.Corners.Count == 0)
            return float.PositiveInfinity;
        var length = 0f;
        var last = from;
        foreach (var c in path.Corners)
        {
            length += Flat(c - last).Length();
            last = c;
        }
        return length + Flat(to - last).Length();
    }

    /// <summary>The first corner of the way from <paramref name="from"/> to <paramref name="goal"/> that is not where the bot stands.</summary>
    public Vector3 NextCorner(World world, Vector3 from, Vector3 goal)
    {
        world.Navigation().CalculatePath(from, goal, _probe);
        if (_probe.Status == NavPathStatus.Invalid)
            return goal;
        foreach (var c in _probe.Corners)
        {
            if (Flat(c - from).Length() >= CornerReach)
                return c;
        }
        return goal;
    }

    /// <summary>Lets go of the stick and Shift.</summary>
    public void Stand()
    {
        _input.SetGamepadAxis(0, 0);
        _input.SetGamepadAxis(1, 0);
        _input.Release(Key.LeftShift);
    }

    /// <summary>Walks <paramref name="avatar"/> one frame towards <paramref name="goal"/>; true once within <paramref name="reach"/> of it.</summary>
    public bool WalkTo(GameObject avatar, Vector3 goal, float now, float reach = 0.4f, bool run = true, bool slowDown = true)
    {
        var world = avatar.World;
        var me = avatar.Transform.Position;
        if (Flat(goal - me).Length() <= reach)
        {
            Stand();
            return true;
        }
        if (now < _unstickUntil)
        {
            Push(avatar, _unstickDirection, 1f, run);
            return false;
        }
        // A path planned from where the avatar was before it was moved leads off the wrong way until the next plan.
        var moved = !(Flat(me - _walkedFrom).Length() < MovedDistance);
        _walkedFrom = me;
        if (!(Flat(goal - _goal).Length() < 0.3f) || now >= _repathAt || moved)
        {
            _goal = goal;
            _repathAt = now + RepathSeconds;
            _corner = 0;
            world.Navigation().CalculatePath(me, goal, _path);
        }
        var target = goal;
        IReadOnlyList<Vector3> corners = _path.Status == NavPathStatus.Invalid ? [] : _path.Corners;
        while (_corner < corners.Count && Flat(corners[_corner] - me).Length() < CornerReach)
            _corner++;
        if (_corner < corners.Count)
            target = corners[_corner];
        target = AroundWater(world, me, target);
        var direction = Flat(target - me);
        if (direction.LengthSquared() < 1e-6f)
            direction = Flat(goal - me);
        // Near the goal the bot slows, so it stops on the spot rather than beyond it.
        var left = Flat(goal - me).Length();
        Push(avatar, direction, slowDown && left < 1.2f ? 0.55f : 1f, run);
        CheckStuck(me, now);
        return false;
    }

    /// <summary>Pushes the stick so that the avatar goes (and turns) along world <paramref name="direction"/>.</summary>
    public void Push(GameObject avatar, Vector3 direction, float amount, bool run)
    {
        direction = Flat(direction);
        if (direction.LengthSquared() < 1e-8f)
        {
            Stand();
            return;
        }
        direction = Vector3.Normalize(direction);
        var yaw = CameraYaw(avatar) * Angles.Deg2Rad;
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0, -forward.X);
        _input.SetGamepadAxis(0, Vector3.Dot(direction, right) * amount);
        _input.SetGamepadAxis(1, Vector3.Dot(direction, forward) * amount);
        if (run)
            _input.Press(Key.LeftShift);
        else
            _input.Release(Key.LeftShift);
    }

    /// <summary>Forgets the path, so the next walk plans afresh.</summary>
    public void Reset() => _goal = new Vector3(float.NaN);

    void CheckStuck(Vector3 me, float now)
    {
        if (now < _stuckCheckAt)
            return;
        var moved = Flat(me - _stuckFrom).Length();
        _stuckFrom = me;
        var first = _stuckCheckAt == 0;
        _stuckCheckAt = now + StuckSeconds;
        if (first || moved >= StuckDistance)
            return;
        var angle = (float)(_random.NextDouble() * MathF.Tau);
        _unstickDirection = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
        _unstickUntil = now + UnstickSeconds;
        _repathAt = 0;
    }

    /// <summary>The heading the stick is read against: the follow camera's, as on screen.</summary>
    static float CameraYaw(GameObject avatar)
    {
        var camera = avatar.World.FindObjectOfType<ThirdPersonCamera>();
        return camera is { Target: not null } ? camera.Yaw : YawOf(avatar.Transform.Forward);
    }

    static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * Angles.Rad2Deg;

    /// <summary>When the way to <paramref name="target"/> crosses a pool, a corner of the pool to go by first.</summary>
    static Vector3 AroundWater(World world, Vector3 me, Vector3 target)
    {
        foreach (var pool in world.FindGameObjectsWithTag("Water"))
        {
            if (pool.GetComponent<Collider>() is not { } collider)
                continue;
            var b = collider.Bounds;
            var min = new Vector2(b.Min.X - WaterMargin, b.Min.Z - WaterMargin);
            var max = new Vector2(b.Max.X + WaterMargin, b.Max.Z + WaterMargin);
            var a = new Vector2(me.X, me.Z);
            var t = new Vector2(target.X, target.Z);
            if (!SegmentHitsBox(a, t, min, max))
                continue;
            // Past the corner that makes the shortest way round, a little further out than the margin.
            Vector2[] corners = [new(min.X - 0.4f, min.Y - 0.4f), new(min.X - 0.4f, max.Y + 0.4f), new(max.X + 0.4f, min.Y - 0.4f), new(max.X + 0.4f, max.Y + 0.4f)];
            var mesh = world.Navigation().Mesh;
            var best = t;
            var bestCost = float.PositiveInfinity;
            foreach (var c in corners)
            {
                var p = new Vector3(c.X, me.Y, c.Y);
                if (mesh is not null && !mesh.IsWalkable(p))
                    continue;
                if (SegmentHitsBox(a, c, min, max))
                    continue;
                var cost = Vector2.Distance(a, c) + Vector2.Distance(c, t);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = c;
                }
            }
            return new Vector3(best.X, me.Y, best.Y);
        }
        return target;
    }

    /// <summary>Whether the segment <paramref name="a"/>–<paramref name="b"/> passes through the box (slab test).</summary>
    internal static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (var axis = 0; axis < 2; axis++)
        {
            var start = axis == 0 ? a.X : a.Y;
            var delta = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(delta) < 1e-6f)
            {
                if (start < lo || start > hi)
                    return false;
                continue;
            }
            var ta = (lo - start) / delta;
            var tb = (hi - start) / delta;
            if (ta > tb)
                (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
                return false;
        }
        return true;
    }

    public static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
