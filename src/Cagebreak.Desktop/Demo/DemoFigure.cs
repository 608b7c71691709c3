using System.Numerics;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Demo;

/// <summary>
/// A low-poly prisoner of six parts, each a renderer that names its bone, standing with its feet on its
/// object's origin; an animator whose Idle and Walk states follow the "Speed" float poses it.
/// </summary>
public static class DemoFigure
{
    /// <summary>Seconds of one stride cycle (a step with each foot).</summary>
    public const float StrideSeconds = 1f;

    /// <summary>Speeds (metres per second) above this walk; below it the figure stands.</summary>
    public const float WalkThreshold = 0.1f;

    static readonly Color suit = new(0.93f, 0.47f, 0.12f);
    static readonly Color trousers = new(0.8f, 0.36f, 0.08f);
    static readonly Color skin = new(0.96f, 0.78f, 0.62f);

    public static AnimatorController Controller()
    {
        var controller = new AnimatorController("Demo Figure").AddFloat("Speed");
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 3f, loop: true));
        var walk = controller.AddState("Walk", new AnimationClip("Walk", StrideSeconds, loop: true));
        // Entering the walk a quarter into the cycle starts it on a full stride instead of feet together.
        idle.AddTransition(walk).WhenGreater("Speed", WalkThreshold).WithDuration(0.2f).WithOffset(0.25f);
        walk.AddTransition(idle).WhenLess("Speed", WalkThreshold).WithDuration(0.25f);
        return controller;
    }

    public static GameObject Create(World world, string name, Vector3 feet)
    {
        var root = new GameObject(world, name);
        root.Transform.Position = feet;
        world.Construct(() =>
        {
            root.AddComponent(new Animator { Controller = Controller() });
            Part(root, "Body", Shape.Box, new Vector3(0f, 1.14f, 0f), new Vector3(0.5f, 0.6f, 0.28f), suit);
            Part(root, "Head", Shape.Box, new Vector3(0f, 1.64f, 0f), new Vector3(0.34f, 0.36f, 0.34f), skin);
            Part(root, "LeftArm", Shape.Capsule, new Vector3(-0.34f, 1.09f, 0f), new Vector3(0.16f, 0.64f, 0.16f), suit);
            Part(root, "RightArm", Shape.Capsule, new Vector3(0.34f, 1.09f, 0f), new Vector3(0.16f, 0.64f, 0.16f), suit);
            Part(root, "LeftLeg", Shape.Box, new Vector3(-0.13f, 0.42f, 0f), new Vector3(0.21f, 0.84f, 0.24f), trousers);
            Part(root, "RightLeg", Shape.Box, new Vector3(0.13f, 0.42f, 0f), new Vector3(0.21f, 0.84f, 0.24f), trousers);
        });
        return root;
    }

    static void Part(GameObject root, string bone, Shape shape, Vector3 centre, Vector3 size, Color color)
    {
        var part = root.CreateChild(bone, centre);
        var r = part.AddComponent<Renderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        r.Bone = bone;
    }
}
