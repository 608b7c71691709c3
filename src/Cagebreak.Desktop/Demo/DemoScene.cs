using System.Numerics;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Demo;

/// <summary>
/// A small scene that shows the whole drawing path at a glance: lit floor, coloured boxes (red on the
/// camera's right, blue on its left), an animated figure walking a circle, an outlined crate, fog, a HUD,
/// and the player's capsule, moved by the third-person motor (W/A/S/D, Space to jump, Shift to run, the
/// right mouse button held to orbit the follow camera).
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 0;
    public const string Name = "Demo";

    /// <summary>Where the player's capsule stands at the start, facing +Z with the scene ahead of it.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, -4f);

    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, Build);

    public static void Build(World world)
    {
        var lighting = world.Lighting;
        lighting.LightDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));
        lighting.FogEnabled = true;
        lighting.FogColor = new Color(0.62f, 0.68f, 0.76f);
        lighting.FogDensity = 0.035f;

        var camera = new GameObject(world, "Main Camera") { Tag = Tags.MainCamera };
        var cam = camera.AddComponent<Camera>();
        cam.Background = lighting.FogColor;
        cam.FieldOfView = 60f;
        cam.OutlineEnabled = true;
        camera.Transform.Position = new Vector3(0f, 5.5f, -11f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        var follow = camera.AddComponent<ThirdPersonCamera>();
        follow.Distance = 4.5f;
        follow.Height = 1.7f;
        // A little steeper than the camera's own default, so the figure ahead shows over the capsule.
        follow.RotateCamera(0f, -8f / follow.YSensitivity);
        camera.AddComponent<DemoOrbit>();

        var floor = Part(world, "Floor", Shape.Plane, new Vector3(0f, 0f, 0f), new Vector3(200f, 1f, 200f), new Color(0.42f, 0.5f, 0.38f));
        floor.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });

        // Red on the camera's right (+X), blue on its left: the quickest check that the view is not mirrored.
        Solid(world, "Red Box", new Vector3(4f, 0.75f, 0f), new Vector3(1.5f), new Color(0.85f, 0.18f, 0.15f));
        Solid(world, "Blue Box", new Vector3(-4f, 0.5f, 1f), new Vector3(1f), new Color(0.2f, 0.35f, 0.85f));
        var crate = Solid(world, "Crate", new Vector3(0f, 0.6f, 3.5f), new Vector3(1.2f), new Color(0.75f, 0.55f, 0.3f));
        crate.Transform.Rotation = Angles.Euler(0f, 30f, 0f);
        crate.GetComponent<Renderer>()!.Outlined = true;
        Solid(world, "Tall Box", new Vector3(-2.5f, 1.5f, 6f), new Vector3(1f, 3f, 1f), new Color(0.9f, 0.85f, 0.8f));
        Solid(world, "Far Box", new Vector3(6f, 1f, 14f), new Vector3(2f), new Color(0.35f, 0.7f, 0.4f));
        var ball = Part(world, "Ball", Shape.Sphere, new Vector3(2f, 0.5f, -2.5f), new Vector3(1f), new Color(0.95f, 0.8f, 0.2f));
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        var post = Part(world, "Post", Shape.Cylinder, new Vector3(-5.5f, 1f, 5f), new Vector3(0.5f, 2f, 0.5f), new Color(0.5f, 0.5f, 0.55f));
        post.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 2f });
        var lamp = Part(world, "Lamp", Shape.Cone, new Vector3(-5.5f, 2.35f, 5f), new Vector3(0.8f, 0.7f, 0.8f), new Color(0.2f, 0.2f, 0.2f));
        lamp.GetComponent<Renderer>()!.Emission = new Color(0.9f, 0.6f, 0.1f);

        var walker = DemoFigure.Create(world, "Walker", new Vector3(0f, 0f, 2.2f));
        var mover = walker.AddComponent<CircleMover>();
        mover.Centre = Vector3.Zero;
        mover.Radius = 2.2f;

        var glass = Solid(world, "Glass", new Vector3(-1.2f, 1f, 1.2f), new Vector3(1.6f, 2f, 0.1f), new Color(0.55f, 0.85f, 1f, 0.35f));
        glass.Transform.Rotation = Angles.Euler(0f, -20f, 0f);

        var pyramid = Part(world, "Pyramid", Shape.Mesh, new Vector3(3.2f, 0f, 5f), Vector3.One, new Color(0.85f, 0.45f, 0.7f));
        pyramid.GetComponent<Renderer>()!.Mesh = Pyramid(1.6f, 1.4f);
        pyramid.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 1.4f, 1.2f), Center = new Vector3(0f, 0.7f, 0f) });

        Player(world, PlayerStart);

        DemoHud.Create(world);
    }

    /// <summary>The player's capsule: a physics body the motor drives, its feet on the object's origin.</summary>
    static GameObject Player(World world, Vector3 feet)
    {
        var player = new GameObject(world, "Player") { Tag = "Player", Layer = Layers.Player };
        player.Transform.Position = feet;
        world.Construct(() =>
        {
            player.AddComponent(new Rigidbody { Mass = 70f });
            player.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 2f, Center = new Vector3(0f, 1f, 0f) });
            player.AddComponent<ThirdPersonMotor>();
            // The camera turns only while the right button is held (see DemoOrbit), not on every mouse move.
            player.AddComponent(new ThirdPersonInput { RotateCameraXInput = "", RotateCameraYInput = "" });
            var body = player.AddComponent<Renderer>();
            body.Shape = Shape.Capsule;
            body.Size = new Vector3(0.8f, 2f, 0.8f);
            body.Offset = new Vector3(0f, 1f, 0f);
            body.Color = new Color(0.55f, 0.3f, 0.75f);
            // A nose shows which way the capsule faces.
            var nose = player.CreateChild("Nose", new Vector3(0f, 1.55f, 0.4f));
            var noseRenderer = nose.AddComponent<Renderer>();
            noseRenderer.Shape = Shape.Box;
            noseRenderer.Size = new Vector3(0.3f, 0.15f, 0.2f);
            noseRenderer.Color = new Color(0.95f, 0.95f, 0.95f);
        });
        return player;
    }

    /// <summary>A square pyramid standing on the origin, flat-shaded (each face has its own vertices).</summary>
    static MeshData Pyramid(float width, float height)
    {
        var h = width / 2f;
        var apex = new Vector3(0f, height, 0f);
        Vector3[] corners = [new(-h, 0f, -h), new(h, 0f, -h), new(h, 0f, h), new(-h, 0f, h)];
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        void Face(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            indices.AddRange([vertices.Count, vertices.Count + 1, vertices.Count + 2]);
            vertices.AddRange([a, b, c]);
            normals.AddRange([n, n, n]);
        }
        for (var i = 0; i < 4; i++)
            Face(corners[i], apex, corners[(i + 1) % 4]);
        Face(corners[0], corners[1], corners[2]);
        Face(corners[0], corners[2], corners[3]);
        return new MeshData([.. vertices], [.. normals], [.. indices]);
    }

    /// <summary>A box that the player bumps into.</summary>
    static GameObject Solid(World world, string name, Vector3 position, Vector3 size, Color color)
    {
        var o = Part(world, name, Shape.Box, position, size, color);
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    static GameObject Part(World world, string name, Shape shape, Vector3 position, Vector3 size, Color color)
    {
        var o = new GameObject(world, name);
        o.Transform.Position = position;
        var r = o.AddComponent<Renderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        return o;
    }
}
