using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Demo;

/// <summary>
/// A small scene that shows the whole drawing path at a glance: lit floor, coloured boxes (red on the
/// camera's right, blue on its left), a capsule walking a circle, an outlined crate, fog, and a HUD.
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 0;
    public const string Name = "Demo";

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

        Part(world, "Floor", Shape.Plane, new Vector3(0f, 0f, 0f), new Vector3(200f, 1f, 200f), new Color(0.42f, 0.5f, 0.38f));

        // Red on the camera's right (+X), blue on its left: the quickest check that the view is not mirrored.
        Part(world, "Red Box", Shape.Box, new Vector3(4f, 0.75f, 0f), new Vector3(1.5f), new Color(0.85f, 0.18f, 0.15f));
        Part(world, "Blue Box", Shape.Box, new Vector3(-4f, 0.5f, 1f), new Vector3(1f), new Color(0.2f, 0.35f, 0.85f));
        var crate = Part(world, "Crate", Shape.Box, new Vector3(0f, 0.6f, 3.5f), new Vector3(1.2f), new Color(0.75f, 0.55f, 0.3f));
        crate.Transform.Rotation = Angles.Euler(0f, 30f, 0f);
        crate.GetComponent<Renderer>()!.Outlined = true;
        Part(world, "Tall Box", Shape.Box, new Vector3(-2.5f, 1.5f, 6f), new Vector3(1f, 3f, 1f), new Color(0.9f, 0.85f, 0.8f));
        Part(world, "Far Box", Shape.Box, new Vector3(6f, 1f, 14f), new Vector3(2f), new Color(0.35f, 0.7f, 0.4f));
        Part(world, "Ball", Shape.Sphere, new Vector3(2f, 0.5f, -2.5f), new Vector3(1f), new Color(0.95f, 0.8f, 0.2f));
        Part(world, "Post", Shape.Cylinder, new Vector3(-5.5f, 1f, 5f), new Vector3(0.5f, 2f, 0.5f), new Color(0.5f, 0.5f, 0.55f));
        var lamp = Part(world, "Lamp", Shape.Cone, new Vector3(-5.5f, 2.35f, 5f), new Vector3(0.8f, 0.7f, 0.8f), new Color(0.2f, 0.2f, 0.2f));
        lamp.GetComponent<Renderer>()!.Emission = new Color(0.9f, 0.6f, 0.1f);

        var walker = Part(world, "Walker", Shape.Capsule, new Vector3(0f, 1f, 0f), new Vector3(0.8f, 2f, 0.8f), new Color(0.55f, 0.3f, 0.75f));
        var mover = walker.AddComponent<CircleMover>();
        mover.Centre = new Vector3(0f, 1f, 0f);
        mover.Radius = 2.2f;
        // A nose shows which way the walker faces.
        var nose = walker.CreateChild("Nose", new Vector3(0f, 0.55f, 0.4f));
        var noseRenderer = nose.AddComponent<Renderer>();
        noseRenderer.Shape = Shape.Box;
        noseRenderer.Size = new Vector3(0.3f, 0.15f, 0.2f);
        noseRenderer.Color = new Color(0.95f, 0.95f, 0.95f);

        var glass = Part(world, "Glass", Shape.Box, new Vector3(-1.2f, 1f, 1.2f), new Vector3(1.6f, 2f, 0.1f), new Color(0.55f, 0.85f, 1f, 0.35f));
        glass.Transform.Rotation = Angles.Euler(0f, -20f, 0f);

        var pyramid = Part(world, "Pyramid", Shape.Mesh, new Vector3(3.2f, 0f, 5f), Vector3.One, new Color(0.85f, 0.45f, 0.7f));
        pyramid.GetComponent<Renderer>()!.Mesh = Pyramid(1.6f, 1.4f);

        DemoHud.Create(world);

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
