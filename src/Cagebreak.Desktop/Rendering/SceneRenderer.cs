using System.Diagnostics;
using System.Numerics;
using Cagebreak.Desktop.Rendering.Posing;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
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

    static readonly bool perPixel = Environment.GetEnvironmentVariable(LitShader.PerPixelVariable) == "1";
    readonly LitShader _plain = new(perPixel);
    readonly LitShader _detailed = new(perPixel, detail: true);
    readonly LitShader _plainFogPerPixel = new(perPixel, fogPerPixel: true);
    readonly LitShader _detailedFogPerPixel = new(perPixel, detail: true, fogPerPixel: true);

    /// <summary>The frame's program: the detailed one at high graphics quality, the plain one at low.</summary>
    LitShader _shader;

    /// <summary>Its twin with the fog per pixel, for draws whose triangles may be too large for the fog per vertex.</summary>
    LitShader _shaderFogPerPixel;
    readonly MeshLibrary _meshes = new();
    readonly List<Renderer> _opaque = [];
    readonly List<(float Depth, Renderer Renderer)> _transparent = [];
    readonly List<Renderer> _outlined = [];
    readonly FigurePoser _poser = new();
    readonly StaticBatcher _batches;
    readonly LookPass _look = new(mirror);
    ViewVolume _volume;
    Vector3 _drawEye;
    float _fovY;
    int _pictureHeight;
    readonly List<OpaqueDraw> _near = [];
    readonly ScaledTarget _scaled = new();

    /// <summary>Nothing culled: the reference picture for comparisons.</summary>
    readonly bool _drawAll;

    /// <summary>Still pieces merged and everything drawn nearest first.</summary>
    readonly bool _merge;

    public SceneRenderer()
    {
        _batches = new StaticBatcher(_meshes.TryGetGeometry, mirror, cutBoxes: true);
        (_shader, _shaderFogPerPixel) = (_plain, _plainFogPerPixel);
        _drawAll = Environment.GetEnvironmentVariable(DrawAllVariable) == "1";
        _merge = !_drawAll && Environment.GetEnvironmentVariable(MergeVariable) != "0";
    }

    /// <summary>Set to 1, nothing is culled (a test aid: the same frame can then be compared pixel for pixel).</summary>
    public const string DrawAllVariable = "CAGEBREAK_DRAW_ALL";

    /// <summary>
    /// Set to 0, the still pieces are not merged and the opaque draws keep the scene's order. Merging is on
    /// otherwise: it takes a tenth to a quarter off a frame on the software renderer. It relies on the level
    /// keeping faces of different looks out of each other's planes: the depth test lets the one drawn last win
    /// such a tie, and both the nearest-first order and vertices moved on the CPU instead of the GPU change which
    /// one that is. The level's own test holds it to that.
    /// </summary>
    public const string MergeVariable = "CAGEBREAK_MERGE_STATIC";

    int _drawn;

    /// <summary>Renderers drawn in the last frame (merged ones included, culled ones not).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Shadows, pools of light and effects drawn in the last frame (none at low graphics quality).</summary>
    public int LookDrawnLastFrame { get; private set; }

    /// <summary>Outline shells drawn in the last frame (one draw call each, besides the renderers').</summary>
    public int OutlinesLastFrame { get; private set; }

    /// <summary><see cref="Stopwatch"/> ticks the last frame spent gathering renderers, and posing characters.</summary>
    public (long Collect, long Pose) LastFrameTicks { get; private set; }

    /// <summary>
    /// Clears to the camera's background and draws the 3-D scene and its outlines, at <paramref name="renderScale"/>
    /// of the window's width and height: below 1 into a smaller picture, stretched to fill the window. A software
    /// renderer's cost follows the pixels it fills, but the picture of its own is finished before the stretch and
    /// the stretch fills every pixel once more: on two threads 0.5 takes a fifth or so off a frame, 0.75 little.
    /// </summary>
    public void Draw(World world, float renderScale = 1f)
    {
        var width = Math.Max(Raylib.GetRenderWidth(), 1);
        var height = Math.Max(Raylib.GetRenderHeight(), 1);
        if (_scaled.Begin(width, height, renderScale) is not { } size)
        {
            DrawScene(world, width, height);
            return;
        }
        try
        {
            DrawScene(world, size.Width, size.Height);
        }
        finally
        {
            _scaled.End(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    void DrawScene(World world, int width, int height)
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
        var high = world.PlayerSettings().GraphicsQuality == GraphicsQuality.High;
        (_shader, _shaderFogPerPixel) = high ? (_detailed, _detailedFogPerPixel) : (_plain, _plainFogPerPixel);
        _meshes.BeginFrame();
        _batches.BeginFrame();
        Collect(world, camera);
        UploadBatches();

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
        var far = MathF.Max(camera.FarClip, near + 0.01f);
        Rlgl.SetClipPlanes(near, far);
        _volume = new ViewVolume(view.Position, view.Target - view.Position, view.Up, view.FovY, width / (float)height, near, far);
        (_drawEye, _fovY, _pictureHeight) = (view.Position, view.FovY, height);
        _drawn = 0;
        Raylib.BeginMode3D(view);
        Rlgl.SetCullFace(CullFront);
        try
        {
            SetLighting(world.Lighting, eye);
            // Opaque pixels replace what is behind them, so blending them would only cost a read of every pixel
            // drawn (a software renderer pays it in full); the result is the same to the bit.
            Rlgl.DisableColorBlend();
            try
            {
                DrawOpaque(view.Position);
            }
            finally
            {
                Rlgl.EnableColorBlend();
            }
            LookDrawnLastFrame = 0;
            if (high)
            {
                _look.Draw(world, camera, _poser.WorldMatrix, _volume);
                LookDrawnLastFrame = _look.DrawnLastFrame;
            }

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
        DrawnLastFrame = _drawn;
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
                if (c is not Renderer { IsActiveAndEnabled: true, HiddenByCamera: false } r)
                    continue;
                if (r.Bone.Length > 0)
                    _poser.Add(r);
                if (r.Color.A < 0.999f)
                {
                    if (r.Color.A > 0.001f)
                        _transparent.Add((Vector3.Dot(r.Transform.TransformPoint(r.Offset) - eye, forward), r));
                }
                else if (!_merge || r.Bone.Length > 0 || !_batches.Offer(r))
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
        foreach (var shader in (ReadOnlySpan<LitShader>)[_shader, _shaderFogPerPixel])
        {
            shader.SetScene(
                Mirror(dir),
                light,
                ToVector(lighting.Ambient),
                Mirror(eye),
                ToVector(lighting.FogColor),
                lighting.FogEnabled ? MathF.Max(lighting.FogDensity, 0f) : 0f);
        }
    }

    void UploadBatches()
    {
        _batches.Settle();
        foreach (var b in _batches.Retired)
            Unload(b);
        foreach (var b in _batches.Rebuilt)
        {
            Unload(b);
            b.Gpu = _meshes.UploadMerged(b.Positions, b.Normals, b.Indices);
        }
    }

    void Unload(StaticBatcher.Batch batch)
    {
        if (batch.Gpu is Mesh mesh)
            _meshes.Unload(mesh);
        batch.Gpu = null;
    }

    /// <summary>
    /// The opaque pieces in view, in the scene's order, or in <see cref="DrawOrder"/> when merging: a software renderer
    /// tests depth before it shades, so what hides behind a wall drawn earlier costs next to nothing.
    /// </summary>
    void DrawOpaque(Vector3 eye)
    {
        _near.Clear();
        foreach (var b in _batches.Batches)
        {
            if (b.Gpu is Mesh mesh && _volume.MayShow(b.Centre, b.Radius))
                _near.Add(new OpaqueDraw(Vector3.Distance(Vector3.Clamp(eye, b.Min, b.Max), eye), mesh, Matrix4x4.Identity, b.Color, b.Emission, b.MemberCount, b.Panels, b.Tiles, b.LargeTriangles));
        }
        foreach (var r in _opaque)
        {
            if (TryPlace(r, Matrix4x4.Identity, out var mesh, out var world, out var centre, out var radius, out var tiles))
            {
                var panels = r.Bone.Length == 0 && StaticBatcher.Panelled(r);
                _near.Add(new OpaqueDraw(MathF.Max(Vector3.Distance(centre, eye) - radius, 0f), mesh, world, r.Color, r.Emission, 1, panels, tiles && !panels, radius > StaticBatcher.FogPerVertexRadius));
            }
        }
        if (_merge)
            _near.Sort(static (a, b) => DrawOrder((a.Distance, a.Tiles), (b.Distance, b.Tiles)));
        foreach (var d in _near)
        {
            var shader = d.LargeTriangles ? _shaderFogPerPixel : _shader;
            shader.SetSurface(ToRay(d.Color), ToVector(d.Emission), unlit: false, d.Panels, d.Tiles);
            // raylib reads its matrices column by column; System.Numerics writes them row by row.
            Raylib.DrawMesh(d.Mesh, shader.Material, Matrix4x4.Transpose(d.Matrix));
            _drawn += d.Renderers;
        }
    }

    /// <summary>
    /// Nearest first, but what may carry floor tiles (the floors and the ground, at the bottom of the level) after
    /// everything else. Nearest first by a batch's box puts the floor under the eye before the walls and props a few
    /// metres off that stand on it, whose feet and tops then cover floor pixels already shaded, with the floors' dearer
    /// program; the floor hides nothing but what lies under it, so drawn last it loses no depth test and is shaded only
    /// where it shows.
    /// </summary>
    internal static int DrawOrder((float Distance, bool Tiles) a, (float Distance, bool Tiles) b) =>
        a.Tiles != b.Tiles ? a.Tiles.CompareTo(b.Tiles) : a.Distance.CompareTo(b.Distance);

    /// <summary>One opaque draw call: a merged batch (already in draw space) or a single renderer.</summary>
    readonly record struct OpaqueDraw(float Distance, Mesh Mesh, Matrix4x4 Matrix, GameColor Color, GameColor Emission, int Renderers, bool Panels, bool Tiles, bool LargeTriangles);

    /// <summary>
    /// The mesh of <paramref name="r"/> and its matrix to draw space (through <paramref name="shell"/>, an outline's
    /// growth), with the sphere around it and whether it may show floor tiles; false when there is nothing to draw or
    /// the camera cannot see it.
    /// </summary>
    bool TryPlace(Renderer r, Matrix4x4 shell, out Mesh mesh, out Matrix4x4 world, out Vector3 centre, out float radius, out bool tiles)
    {
        (world, centre, radius, tiles) = (default, default, 0f, false);
        if (!_meshes.TryGet(r, out mesh, out var geometry, out var shape))
            return false;
        world = shape * shell * _poser.WorldMatrix(r) * mirror;
        (centre, radius) = ViewVolume.Sphere(geometry.Min, geometry.Max, world);
        if (!_drawAll && !_volume.MayShow(centre, radius))
            return false;
        tiles = StaticBatcher.MayCarryTiles(r.Shape, geometry, world);
        if (!_drawAll && r.Shape is Shape.Sphere or Shape.Capsule or Shape.Cylinder or Shape.Cone)
        {
            // The sphere around the shape is at least as big on screen as the shape, so this errs on the fine side.
            var level = RoundDetail.For(RoundDetail.PixelRadius(radius, Vector3.Distance(centre, _drawEye), _fovY, _pictureHeight));
            if (level > 0)
                _meshes.TryGet(r, out mesh, out _, out _, level);
        }
        return true;
    }

    void DrawOne(Renderer r, Matrix4x4 shell, GameColor color, bool unlit)
    {
        if (!TryPlace(r, shell, out var mesh, out var world, out _, out var radius, out var tiles))
            return;
        if (!unlit)
            _drawn++;
        var shader = radius > StaticBatcher.FogPerVertexRadius ? _shaderFogPerPixel : _shader;
        shader.SetSurface(ToRay(color), unlit ? Vector3.Zero : ToVector(r.Emission), unlit, tiles: tiles);
        // raylib reads its matrices column by column; System.Numerics writes them row by row.
        Raylib.DrawMesh(mesh, shader.Material, Matrix4x4.Transpose(world));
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
    (Vector3 Extent, Vector3 Centre) ShapeBounds(Renderer r) => r.Shape switch
    {
        Shape.Sphere => (new Vector3(r.Size.X), Vector3.Zero),
        Shape.Capsule or Shape.Cylinder or Shape.Cone => (new Vector3(r.Size.X, r.Size.Y, r.Size.X), Vector3.Zero),
        Shape.Plane => (new Vector3(r.Size.X, 0f, r.Size.Z), Vector3.Zero),
        // A mesh is drawn as it is: its box is the one the library keeps with its triangles.
        Shape.Mesh => _meshes.TryGetGeometry(r, out var g, out _) ? (g.Max - g.Min, (g.Min + g.Max) * 0.5f) : (Vector3.Zero, Vector3.Zero),
        _ => (r.Size, Vector3.Zero),
    };

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    static Vector3 ToVector(GameColor c) => new(c.R, c.G, c.B);

    public static RayColor ToRay(GameColor c) => new(To255(c.R), To255(c.G), To255(c.B), To255(c.A));

    static byte To255(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        _batches.Clear();
        foreach (var b in _batches.Retired)
            Unload(b);
        _meshes.Dispose();
        _look.Dispose();
        _plain.Dispose();
        _detailed.Dispose();
        _plainFogPerPixel.Dispose();
        _detailedFogPerPixel.Dispose();
        _scaled.Dispose();
    }
}
