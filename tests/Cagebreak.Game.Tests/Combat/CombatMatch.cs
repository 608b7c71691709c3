using System.Numerics;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Combat;

/// <summary>What the combat tests share: reaching each client's copy of an avatar, counting calls, building a wall.</summary>
static class CombatMatch
{
    /// <summary>An open stretch of the central hall, clear of walls, chests and way points.</summary>
    public static readonly Vector3 Open = new(2f, 0.05f, -6.5f);

    public static GameObject AvatarOf(SandboxWorld owner) => owner.Gm().CurPlayer!;

    /// <summary>
    /// Places <paramref name="owner"/>'s avatar like <see cref="GameSandbox.Place"/>, then steps it 2 cm on:
    /// a jump across the level is swept for trigger contacts, and a volume that then stands still would keep
    /// reporting what it swept through (a wall between the spawn and here) until it moves again.
    /// </summary>
    public static void PlaceStill(this Sandbox sandbox, SandboxWorld owner, Vector3 position, Vector3 towards)
    {
        var step = Vector3.Normalize(towards - position) * 0.02f;
        owner.Place(position - step, towards);
        sandbox.RunFrames(10);
        owner.Place(position, towards);
    }

    /// <summary><paramref name="viewer"/>'s copy of <paramref name="owner"/>'s avatar's component.</summary>
    public static T On<T>(this SandboxWorld viewer, SandboxWorld owner) where T : class =>
        viewer.CopyOf(AvatarOf(owner))!.GetComponent<T>()!;

    /// <summary>A spy on every client's copy of <paramref name="owner"/>'s avatar.</summary>
    public static CallSpy[] Spies(SandboxWorld[] clients, SandboxWorld owner) =>
        [.. clients.Select(c => c.CopyOf(AvatarOf(owner))!.AddComponent<CallSpy>())];

    /// <summary>A static box in every client's world (each client's stones and bats meet their own copy of it).</summary>
    public static void Wall(SandboxWorld[] clients, Vector3 centre, Vector3 size)
    {
        foreach (var c in clients)
        {
            c.In(() =>
            {
                var wall = new GameObject(c.World, "test wall");
                wall.Transform.Position = centre;
                wall.AddComponent(new BoxCollider { Size = size });
            });
        }
    }

    public static GameObject[] Stones(SandboxWorld c) => c.World.FindGameObjectsWithTag(ThrowHitManager.StoneTag);

    /// <summary>Counts the combat calls a copy receives, beside the components that handle them.</summary>
    public sealed class CallSpy : Component
    {
        public int Shoot;
        public int Bat;
        public int StoneHit;
        public int GotHit;

        public void RPC_Shoot(NetworkMessageInfo info) => Shoot++;

        public void RPC_Bat(NetworkMessageInfo info) => Bat++;

        public void RPC_StoneHit(NetworkMessageInfo info) => StoneHit++;

        public void RPC_GotHit() => GotHit++;
    }
}
