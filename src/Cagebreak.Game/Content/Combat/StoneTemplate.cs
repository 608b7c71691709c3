using System.Numerics;
using Cagebreak.Game.Combat;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content.Combat;

/// <summary>
/// The thrown stone: a small local object that each client creates and simulates for itself. Its volume is a
/// trigger so it flies through the characters; it sits on "Ignore Raycast" so it never blocks a look.
/// </summary>
public static class StoneTemplate
{
    public const string Name = "Stone";

    public const float Radius = 0.09f;

    public const float Mass = 0.25f;

    public static void Register(World world) => world.Templates.Register(Name, Build);

    public static GameObject Build(World world)
    {
        var stone = new GameObject(world, Name) { Tag = ThrowHitManager.StoneTag, Layer = Layers.IgnoreRaycast };
        // Small and fast: swept each step so it cannot pass through a thin wall between two steps.
        stone.AddComponent(new Rigidbody { Mass = Mass, Continuous = true, AngularDrag = 0.5f });
        stone.AddComponent(new SphereCollider { Radius = Radius, IsTrigger = true });
        stone.AddComponent(new Renderer { Shape = Shape.Sphere, Size = new Vector3(Radius * 2), Color = new Color(0.46f, 0.44f, 0.4f) });
        stone.AddComponent<ThrowHitManager>();
        return stone;
    }
}
