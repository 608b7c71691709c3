using System.Globalization;
using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Match;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Scripting;

/// <summary>
/// The script's shortcuts into a running match, for pictures and checks of places a player would need minutes
/// to walk to: putting the local player's avatar in front of an object, and announcing a pick-up as the
/// survivors' messages do. Each returns why it could not act, or null.
/// </summary>
static class MatchStage
{
    const float StandOff = 1.1f;

    /// <summary>Stands the local player's avatar on free floor in front of the nearest object tagged <paramref name="tag"/>, facing it.</summary>
    public static string? PlaceBefore(World world, string tag)
    {
        using var _ = world.Enter();
        if (LocalAvatar(world) is not { } avatar)
            return "there is no avatar of this player to move";
        var candidates = world.FindGameObjectsWithTag(tag).Where(o => o.GetComponent<Collider>() is not null).ToList();
        // A chest worth showing: closed and holding one of the escape items.
        var worth = candidates.Where(o => o.GetComponent<ChestManager>() is not { } chest || (chest.hasItem && !chest.isOpen)).ToList();
        if (worth.Count > 0)
            candidates = worth;
        var from = avatar.Transform.Position;
        foreach (var target in candidates.OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, from)))
        {
            if (FreeSpot(world, target) is not { } spot)
                continue;
            var centre = target.GetComponent<Collider>()!.Bounds.Center with { Y = spot.Y };
            Teleport(avatar, spot, Angles.LookRotation(centre - spot));
            world.FindObjectOfType<ThirdPersonCamera>()?.Snap();
            return null;
        }
        return candidates.Count == 0 ? $"nothing is tagged '{tag}'" : $"no free floor in front of anything tagged '{tag}'";
    }

    /// <summary>Stands the local player's avatar at (<paramref name="x"/>, <paramref name="z"/>) facing <paramref name="heading"/> degrees from +Z.</summary>
    public static string? PlaceAt(World world, float x, float z, float heading)
    {
        using var _ = world.Enter();
        if (LocalAvatar(world) is not { } avatar)
            return "there is no avatar of this player to move";
        var turn = heading * Angles.Deg2Rad;
        Teleport(avatar, new Vector3(x, 0.05f, z), Angles.LookRotation(new Vector3(MathF.Sin(turn), 0, MathF.Cos(turn))));
        world.FindObjectOfType<ThirdPersonCamera>()?.Snap();
        return null;
    }

    /// <summary>
    /// Stands the enemy character nearest the local avatar <paramref name="metres"/> ahead of it and
    /// <paramref name="right"/> metres to its right, facing back: pictures of how the enemy reads at a distance.
    /// </summary>
    public static string? EnemyAhead(World world, float metres, float right)
    {
        using var _ = world.Enter();
        if (LocalAvatar(world) is not { } avatar)
            return "there is no avatar of this player to look from";
        var from = avatar.Transform.Position;
        var enemy = world.FindGameObjectsWithTag("Enemy")
            .Where(o => o != avatar && o.GetComponent<NetworkView>() is not null)
            .OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, from))
            .FirstOrDefault();
        if (enemy is null)
            return "no enemy is in the match";
        var forward = Vector3.Normalize(avatar.Transform.Forward with { Y = 0 });
        var spot = from + (forward * metres) + (Vector3.Cross(Vector3.UnitY, forward) * -right);
        if (enemy.GetComponent<NavMeshAgent>() is { } agent)
            agent.Warp(spot);
        Teleport(enemy, spot, Angles.LookRotation(-forward));
        return null;
    }

    static void Teleport(GameObject character, Vector3 spot, Quaternion rotation)
    {
        if (character.GetComponent<Rigidbody>() is { } body)
            body.Velocity = Vector3.Zero;
        if (character.GetComponent<NetworkTransform>() is { } sync)
            sync.Teleport(spot, rotation);
        else
            character.Transform.SetPositionAndRotation(spot, rotation);
    }

    /// <summary>
    /// One line on the follow camera after a frame in which the pointer moved (null otherwise): the frame's
    /// pointer motion, the camera's yaw and pitch in degrees, and whether the window held the pointer.
    /// </summary>
    public static string? DescribeLook(World world, bool captured)
    {
        var moved = world.Input.PointerDelta;
        if (moved == Vector2.Zero || world.FindObjectOfType<ThirdPersonCamera>() is not { Target: not null } camera)
            return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"Look: pointer moved {moved.X:0} {moved.Y:0}, yaw {camera.Yaw:0.00}, pitch {camera.Pitch:0.00}, pointer {(captured ? "captured" : "free")}");
    }

    /// <summary>
    /// Makes <paramref name="happening"/> happen in the match as the game would: a chest opened with its item left
    /// in it, the local survivor hit by the bat (its capture follows), or the enemy nearest it stunned as by a stone.
    /// </summary>
    public static string? Stage(World world, StageHappening happening)
    {
        using var _ = world.Enter();
        if (LocalAvatar(world) is not { } avatar)
            return "there is no avatar of this player to stage it by";
        var from = avatar.Transform.Position;
        switch (happening)
        {
            case StageHappening.OpenChest:
                // Opened as a chest's door opens, at once and without taking the item out.
                var chest = world.FindObjectsOfType<ChestManager>()
                    .Where(c => c.hasItem && !c.isOpen)
                    .MinBy(c => Vector3.DistanceSquared(c.Transform.Position, from));
                if (chest is null)
                    return "no closed chest holds an item";
                chest.OpenDoor();
                return null;
            case StageHappening.Hit:
                if (avatar.GetComponent<PlayerHealth>() is not { } health)
                    return "this player's avatar is not a survivor";
                if (health.inJail || health.GotHit)
                    return "this player's survivor is in the jail or being captured already";
                health.TakeDamage();
                return null;
            default:
                var enemy = world.FindGameObjectsWithTag("Enemy")
                    .Where(o => o != avatar && (o.GetComponent<AICharacterControl>() is not null || o.GetComponent<EnemyHealth>() is not null))
                    .MinBy(o => Vector3.DistanceSquared(o.Transform.Position, from));
                if (enemy is null)
                    return "no enemy is in the match";
                if (enemy.GetComponent<AICharacterControl>() is { } ai)
                    ai.TakeDamage();
                else
                    enemy.GetComponent<EnemyHealth>()!.TakeDamage();
                return null;
        }
    }

    /// <summary>Raises <paramref name="text"/> as a top message of the match, the way a pick-up announces itself.</summary>
    public static string? Announce(World world, string text)
    {
        using var _ = world.Enter();
        if (MyGameManager.Instance is not { } match)
            return "no match is running";
        match.SendMsg(text, 1);
        return null;
    }

    /// <summary>
    /// Turns the follow camera to <paramref name="yaw"/> degrees from the way the local avatar faces and to
    /// <paramref name="pitch"/> degrees down, at once.
    /// </summary>
    public static string? Orbit(World world, float yaw, float pitch)
    {
        using var _ = world.Enter();
        if (world.FindObjectOfType<ThirdPersonCamera>() is not { } camera)
            return "the scene has no follow camera";
        if (LocalAvatar(world) is not { } avatar)
            return "there is no avatar of this player to look at";
        var forward = avatar.Transform.Forward;
        var facing = MathF.Atan2(forward.X, forward.Z) * Angles.Rad2Deg;
        var turn = ((((facing + yaw - camera.Yaw) % 360f) + 540f) % 360f) - 180f;
        camera.RotateCamera(turn / camera.XSensitivity, (camera.Pitch - pitch) / camera.YSensitivity);
        camera.Snap();
        return null;
    }

    /// <summary>
    /// Takes the camera off the local avatar and holds it straight above the match's characters, high enough
    /// that every one of them is in the picture, from now on.
    /// </summary>
    public static string? Overview(World world)
    {
        using var _ = world.Enter();
        if (world.FindObjectOfType<OverviewCamera>() is { } already)
        {
            already.Place();
            return null;
        }
        if (world.FindObjectOfType<ThirdPersonCamera>() is not { } follow)
            return "the scene has no follow camera";
        var overview = follow.GameObject.AddComponent<OverviewCamera>();
        overview.Place();
        if (overview.Framed == 0)
        {
            world.DestroyImmediate(overview);
            return "no character is in the match yet";
        }
        follow.Enabled = false;
        return null;
    }

    /// <summary>Takes the camera off the local avatar and holds it where <paramref name="view"/> says, from now on.</summary>
    public static string? View(World world, ViewCommand view)
    {
        using var _ = world.Enter();
        if (world.FindObjectOfType<ThirdPersonCamera>(includeInactive: true) is not { } follow)
            return "the scene has no follow camera";
        if (follow.GameObject.GetComponent<OverviewCamera>() is { } overview)
            world.DestroyImmediate(overview);
        var held = follow.GameObject.GetComponent<HeldView>() ?? follow.GameObject.AddComponent<HeldView>();
        (held.Eye, held.Target, held.EnemyDistance, held.AboveSelf) = (view.Eye, view.Target, view.EnemyDistance, view.AboveSelf);
        if (!held.Place())
        {
            world.DestroyImmediate(held);
            return view.AboveSelf is null ? "no enemy is in the match yet" : "there is no avatar of this player to look down on";
        }
        follow.Enabled = false;
        return null;
    }

    static GameObject? LocalAvatar(World world) =>
        world.FindObjectsOfType<ThirdPersonInput>().Select(i => i.GameObject)
            .FirstOrDefault(o => o.GetComponent<NetworkView>() is { IsMine: true });

    // A spot nearest the middle of the facility (outside its walls there is no floor) from which the
    // interaction ray meets the object.
    static Vector3? FreeSpot(World world, GameObject target)
    {
        var physics = world.Physics();
        var centre = target.GetComponent<Collider>()!.Bounds.Center with { Y = target.Transform.Position.Y };
        var blocking = Layers.GetMask("Default", "Jail");
        var directions = new[] { target.Transform.Forward, -target.Transform.Forward, target.Transform.Right, -target.Transform.Right }
            .Select(d => Vector3.Normalize(d with { Y = 0 }))
            .OrderBy(d => ((centre + (d * StandOff)) with { Y = 0 }).Length());
        foreach (var direction in directions)
        {
            var spot = centre + (direction * StandOff) + new Vector3(0, 0.05f, 0);
            if (physics.CheckSphere(spot + new Vector3(0, 0.9f, 0), 0.4f, blocking, QueryTriggerInteraction.Ignore))
                continue;
            if (physics.Raycast(spot, centre - spot, out var hit, 2f, Layers.GetMask("Interactable"), QueryTriggerInteraction.Collide) && hit.GameObject == target)
                return spot;
        }
        return null;
    }
}
