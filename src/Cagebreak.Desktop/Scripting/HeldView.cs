using System.Numerics;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Scripting;

/// <summary>
/// Holds the camera at one viewpoint, or at a distance from the nearest enemy at eye height: the same picture of
/// the same place from one run to the next, to compare the facility's look before and after a change.
/// </summary>
sealed class HeldView : Component
{
    /// <summary>Eye height of the view of an enemy, in metres above its feet.</summary>
    public const float EyeHeight = 1.6f;

    public Vector3 Eye;
    public Vector3 Target;

    /// <summary>Set, the view follows the nearest enemy from this far away instead of standing at <see cref="Eye"/>.</summary>
    public float? EnemyDistance;

    /// <summary>Set, the view looks straight down on the local avatar from this high above its feet.</summary>
    public float? AboveSelf;

    protected override void LateUpdate() => Place();

    /// <summary>Places the camera now; false when it follows an enemy and there is none.</summary>
    public bool Place()
    {
        if (AboveSelf is { } height)
        {
            if (Self() is not { } self)
                return false;
            Transform.SetPositionAndRotation(self.Transform.Position + new Vector3(0, height, 0), Angles.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
            return true;
        }
        if (EnemyDistance is not { } distance)
        {
            Transform.SetPositionAndRotation(Eye, Angles.LookRotation(Target - Eye));
            return true;
        }
        if (NearestEnemy() is not { } enemy)
            return false;
        var feet = enemy.Transform.Position;
        var target = feet + new Vector3(0, 1f, 0);
        var facing = enemy.Transform.Forward with { Y = 0 };
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        var eye = feet + (facing * distance) + new Vector3(0, EyeHeight, 0);
        // In front of the enemy where a wall does not hide it, else the first clear side round it.
        for (var turn = 0; turn < 360; turn += 30)
        {
            var way = Vector3.Transform(facing, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Angles.Deg2Rad));
            var candidate = feet + (way * distance) + new Vector3(0, EyeHeight, 0);
            if (!World.Physics().Raycast(target, candidate - target, distance + 0.5f, Layers.GetMask("Default", "Jail"), QueryTriggerInteraction.Ignore))
            {
                eye = candidate;
                break;
            }
        }
        Transform.SetPositionAndRotation(eye, Angles.LookRotation(target - eye));
        return true;
    }

    GameObject? Self() =>
        World.FindObjectsOfType<Platform.Characters.ThirdPersonInput>().Select(i => i.GameObject)
            .FirstOrDefault(o => o.GetComponent<NetworkView>() is { IsMine: true });

    GameObject? NearestEnemy()
    {
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var animator in World.FindObjectsOfType<Animator>())
        {
            var o = animator.GameObject;
            if (!o.ActiveInHierarchy || o.GetComponent<NetworkView>() is not { TemplateName: AvatarTemplates.EnemyAI or AvatarTemplates.EnemyPrefab })
                continue;
            var d = Vector3.DistanceSquared(o.Transform.Position, Transform.Position);
            if (d < bestDistance)
                (best, bestDistance) = (o, d);
        }
        return best;
    }
}
