using System.Diagnostics;
using System.Numerics;
using Cagebreak.Desktop.Rendering.Posing;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Raylib_cs;
using GameCamera = Cagebreak.Platform.Rendering.Camera;
using GameColor = Cagebreak.Platform.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// Draws a world's renderers from its main camera. The game's axes make a left-handed view (+Z forward,
/// +X right), OpenGL's are right-handed, so everything is mirrored in X on the way to the GPU: the camera
/// and every model matrix, with culling flipped to match. The picture then shows +X on the right.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    const int CullFront = 0;
    const int CullBack = 1;

    /// <summary>How far the outline shell stands off the surface, in metres.</summary>
    const float OutlineThickness = 0.07f;

    static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    static readonly GameColor outlineColor = new(1f, 0.85f, 0.1f);

    readonly LitShader _shader = new();
    readonly MeshLibrary _meshes = new();
    readonly List<Renderer> _opaque = [];
    readonly List<(float Depth, Renderer Renderer)> _transparent = [];
    readonly List<Renderer> _outlined = [];
    readonly FigurePoser _poser = new();

    /// <summary>Renderers drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Outline shells drawn in the last frame (one draw call each, besides the renderers').</summary>
    public int OutlinesLastFrame { get; private set; }

    /// <summary><see cref="Stopwatch"/> ticks the last frame spent gathering renderers, and posing characters.</summary>
    public (long Collect, long Pose) LastFrameTicks { get; private set; }

    /// <summary>Clears to the camera's background and draws the 3-D scene and its outlines.</summary>
    public void Draw(World world)
    {
        var camera = world.MainCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(RayColor.Black);
            DrawnLastFrame = 0;
            OutlinesLastFrame = 0;
            LastFrameTicks = default;
            return;
        }

        Raylib.ClearBackground(ToRay(camera.Background));
        _meshes.BeginFrame();
        Collect(world, camera);

        var eye = camera.Transform.Position;
        var view = new Camera3D
        {
            Position = Mirror(eye),
            Target = Mirror(eye + camera.Transform.Forward),
            Up = Mirror(camera.Transform.Up),
            FovY = Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };

        var near = MathF.Max(camera.NearClip, 0.001f);
        Rlgl.SetClipPlanes(near, MathF.Max(camera.FarClip, near + 0.01f));
        Raylib.BeginMode3D(view);
        Rlgl.SetCullFace(CullFront);
        try
        {
            SetLighting(world.Lighting, eye);
            foreach (var r in _opaque)
                DrawOne(r, Matrix4x4.Identity, r.Color, unlit: false);

            if (_transparent.Count > 0)
            {
                // Far to near, without writing depth, so glass behind glass still shows.
                _transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
                Rlgl.DisableDepthMask();
                foreach (var (_, r) in _transparent)
                    DrawOne(r, Matrix4x4.Identity, r.Color, unlit: false);
                Rlgl.EnableDepthMask();
            }

            if (camera.OutlineEnabled && _outlined.Count > 0)
                DrawOutlines();
        }
        finally
        {
            Rlgl.SetCullFace(CullBack);
            Raylib.EndMode3D();
            Rlgl.SetClipPlanes(0.01, 1000.0);
            _meshes.EndFrame();
        }
        DrawnLastFrame = _opaque.Count + _transparent.Count;
        OutlinesLastFrame = camera.OutlineEnabled ? _outlined.Count : 0;
    }

    void Collect(World world, GameCamera camera)
    {
        _opaque.Clear();
        _transparent.Clear();
        _outlined.Clear();
        _poser.BeginFrame();
        var started = Stopwatch.GetTimestamp();
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy)
                continue;
            foreach (var c in o.Components)
            {
                if (c is not Renderer { IsActiveAndEnabled: true } r)
                    continue;
                if (r.Bone.Length > 0)
                    _poser.Add(r);
                if (r.Color.A < 0.999f)
                {
                    if (r.Color.A > 0.001f)
                        _transparent.Add((Vector3.Dot(r.Transform.TransformPoint(r.Offset) - eye, forward), r));
                }
                else
                {
                    _opaque.Add(r);
                }
                if (r.Outlined)
                    _outlined.Add(r);
            }
        }
        var collected = Stopwatch.GetTimestamp();
        _poser.Pose();
        LastFrameTicks = (collected - started, Stopwatch.GetTimestamp() - collected);
    }

    void SetLighting(SceneLighting lighting, Vector3 eye)
    {
        var dir = lighting.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lighting.LightDirection) : -Vector3.UnitY;
        var light = ToVector(lighting.LightColor) * MathF.Max(lighting.LightIntensity, 0f);
        _shader.SetScene(
            Mirror(dir),
            light,
            ToVector(lighting.Ambient),
            Mirror(eye),
            ToVector(lighting.FogColor),
            lighting.FogEnabled ? MathF.Max(lighting.FogDensity, 0f) : 0f);
    }

    void DrawOne(Renderer r, Matrix4x4 shell, GameColor color, bool unlit)
    {
        if (!_meshes.TryGet(r, out var mesh, out var shape))
            return;
        var world = shape * shell * _poser.WorldMatrix(r) * mirror;
        _shader.SetSurface(ToRay(color), unlit ? Vector3.Zero : ToVector(r.Emission), unlit);
        // raylib reads its matrices column by column; System.Numerics writes them row by row.
        Raylib.DrawMesh(mesh, _shader.Material, Matrix4x4.Transpose(world));
    }

    void DrawOutlines()
    {
        // A slightly larger copy showing only its inside faces: the object hides its middle, and the rim
        // that sticks out around the silhouette is the outline.
        Rlgl.SetCullFace(CullBack);
        foreach (var r in _outlined)
        {
            var (extent, centre) = ShapeBounds(r);
            extent *= Abs(r.Transform.LossyScale);
            var grow = new Vector3(Grow(extent.X), Grow(extent.Y), Grow(extent.Z));
            DrawOne(r, Matrix4x4.CreateScale(grow, centre), outlineColor, unlit: true);
        }
        Rlgl.SetCullFace(CullFront);
    }

    static float Grow(float extent) => extent > 1e-4f ? (extent + (2f * OutlineThickness)) / extent : 1f;

    /// <summary>The shape's size along its local axes and its middle, in the renderer's shape space.</summary>
    static (Vector3 Extent, Vector3 Centre) ShapeBounds(Renderer r) => r.Shape switch
    {
        Shape.Sphere => (new Vector3(r.Size.X), Vector3.Zero),
        Shape.Capsule or Shape.Cylinder or Shape.Cone => (new Vector3(r.Size.X, r.Size.Y, r.Size.X), Vector3.Zero),
        Shape.Plane => (new Vector3(r.Size.X, 0f, r.Size.Z), Vector3.Zero),
        Shape.Mesh => MeshBounds(r.Mesh),
        _ => (r.Size, Vector3.Zero),
    };

    static (Vector3 Extent, Vector3 Centre) MeshBounds(MeshData? mesh)
    {
        if (mesh is null || mesh.Vertices.Length == 0)
            return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (max - min, (min + max) * 0.5f);
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    static Vector3 ToVector(GameColor c) => new(c.R, c.G, c.B);

    public static RayColor ToRay(GameColor c) => new(To255(c.R), To255(c.G), To255(c.B), To255(c.A));

    static byte To255(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }
}
