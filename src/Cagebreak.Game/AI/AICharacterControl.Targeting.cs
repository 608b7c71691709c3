using System.Collections;
using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Game.AI;

// Perception and the choice of a target: the known survivors, the two searches, the claim and the follow timer.
public sealed partial class AICharacterControl
{
    /// <summary>Reach of the sweep around the AI, which needs no view angle.</summary>
    public const float SweepRadius = 20f;

    /// <summary>Reach of the look at the nearest known survivor.</summary>
    public const float SightRange = 90f;

    /// <summary>Seconds after the first follow before a closer survivor in view may take the target's place.</summary>
    public const float SwitchDelay = 2f;

    readonly List<Collider> _sweep = [];

    /// <summary>Rebuilds the known survivors from the scene.</summary>
    public void GetPlayerTargets()
    {
        triggerList.Clear();
        foreach (var survivor in World.FindGameObjectsWithTag(targetTag))
            triggerList.Add(survivor.Transform);
    }

    /// <summary>A bottom message arrived (a capture, a release, a chat line): whoever was followed is let go.</summary>
    public void StopFollow() => Follows = false;

    public void SearchForEnemies()
    {
        if (triggerList.Count == 0)
        {
            Follows = false;
            return;
        }
        if (Follows && !HasLiveTarget())
            DropTarget();
        if ((!Follows || canSwitchTarget) && GetClosestEnemy(triggerList, Transform) is { } closest)
            GetTarget(closest);
        if (Follows)
            return;

        var origin = Transform.Position;
        World.Physics().OverlapSphere(origin, SweepRadius, _sweep, PlayerMask);
        foreach (var found in _sweep)
        {
            if (found.IsDestroyed)
                continue;
            var dir = found.Transform.Position - origin;
            if (!(dir.LengthSquared() > 1e-12f))
                continue;
            dir = Vector3.Normalize(dir);
            if (!Sight.Look(World, Eye(origin), dir, SweepRadius, groundMask, out var hit)
                || !hit.GameObject.CompareTag(targetTag))
            {
                continue;
            }
            var health = found.GameObject.GetComponent<PlayerHealth>();
            if (health is null || health.GotHit || health.HasTarget || Follows)
                continue;
            FollowTarget(found.Transform);
            health.SetTarget();
            break;
        }
        _sweep.Clear();
    }

    /// <summary>The known survivor nearest to <paramref name="fromThis"/> that still exists; the earlier one on a tie.</summary>
    public static Transform? GetClosestEnemy(List<Transform> enemies, Transform fromThis)
    {
        Transform? best = null;
        var bestDistance = float.PositiveInfinity;
        var from = fromThis.Position;
        foreach (var enemy in enemies)
        {
            if (enemy is null || enemy.GameObject.IsDestroyed)
                continue;
            var d = Vector3.DistanceSquared(enemy.Position, from);
            if (best is null || d < bestDistance)
            {
                best = enemy;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Claims and follows <paramref name="candidate"/> when it is in view, visible and free.</summary>
    public void GetTarget(Transform candidate)
    {
        var origin = Transform.Position;
        var dir = candidate.Position - origin;
        if (!(dir.LengthSquared() > 1e-12f))
            return;
        dir = Vector3.Normalize(dir);
        var angle = Angles.Between(dir, Transform.Forward);
        if (!(angle < fieldOfView * 0.5f))
            return;
        if (!Sight.Look(World, Eye(origin), dir, SightRange, groundMask, out var hit) || !hit.GameObject.CompareTag(targetTag))
            return;
        var health = hit.Collider.GetComponent<PlayerHealth>();
        if (health is null || health.GotHit || health.HasTarget)
            return;
        health.SetTarget();
        FollowTarget(hit.Transform);
    }

    public void FollowTarget(Transform target)
    {
        CurTarget = target;
        Follows = true;
        // Only the first follow is timed; the handle is kept for good, so later follows run until something ends them.
        _follow ??= StartRoutine(FollowForSeconds());
    }

    IEnumerator FollowForSeconds()
    {
        canSwitchTarget = false;
        yield return Wait.Seconds(SwitchDelay);
        canSwitchTarget = true;
        yield return Wait.Seconds(WaitForDuration);
        Follows = false;
    }

    bool HasLiveTarget() => CurTarget is { } target && !target.GameObject.IsDestroyed && target.GameObject.ActiveInHierarchy;

    // A survivor whose player left the room is gone from the scene: following it any further would steer at nothing.
    void DropTarget()
    {
        Follows = false;
        CurTarget = null;
    }

    static Vector3 Eye(Vector3 feet) => feet + (Vector3.UnitY * EyeHeight);
}
