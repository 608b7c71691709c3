using System.Numerics;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// The look pass's small signs (glows, rings, stars, trails, puffs) gathered into one mesh a frame and drawn in
/// one call: a software renderer pays for every draw call's set-up and for every pixel a shape covers, so each
/// sign is a few triangles fitted round what it shows (an octagon round a disc, a band round a ring) rather than
/// a square quad of its own. Positions are in draw space.
/// </summary>
/// <remarks>
/// Each vertex carries the sign's colour (its alpha the strength), its place on the sign (-1 to 1 from the middle,
/// so the program knows how far out a pixel lies) and the sign's form (ring radius, how far out it stays even),
/// so one program paints all of them as <see cref="GlowShader"/> paints its spots.
/// </remarks>
sealed class EffectBatch : IDisposable
{
    /// <summary>Vertices a batch holds before it grows (a busy frame's signs take a few hundred).</summary>
    const int StartCapacity = 3072;

    /// <summary>A disc's outline: an octagon about its circle covers 17 % less than a square about it.</summary>
    const int DiscSides = 8;

    /// <summary>A ring's band has more sides, since its inside is left out and a coarse band would cut the ring.</summary>
    const int RingSides = 12;

    /// <summary>How far out a glow's disc is drawn, of its radius.</summary>
    const float GlowEdge = 0.8f;

    static readonly float discReach = 1f / MathF.Cos(MathF.PI / DiscSides);
    static readonly float ringReach = 1f / MathF.Cos(MathF.PI / RingSides);

    readonly EffectProgram _program;
    Vector3[] _positions = new Vector3[StartCapacity];
    Vector2[] _places = new Vector2[StartCapacity];
    Vector2[] _forms = new Vector2[StartCapacity];
    RayColor[] _colors = new RayColor[StartCapacity];
    Mesh _mesh;
    int _uploaded;
    int _count;

    public EffectBatch(EffectProgram program) => _program = program;

    /// <summary>Vertices gathered since the last draw.</summary>
    public int Count => _count;

    /// <summary>
    /// A round sign about <paramref name="centre"/> spanning <paramref name="u"/> and <paramref name="v"/> each way
    /// (half-axes); <paramref name="form"/>.X is 0 for a disc or the ring's radius (0 to 1), .Y how far out (0 to 1)
    /// a disc keeps its full strength (0 for a glow that gathers in its middle).
    /// </summary>
    public void Disc(Vector3 centre, Vector3 u, Vector3 v, RayColor color, Vector2 form)
    {
        if (form.X > 0f)
        {
            // The ring's band fades out within 0.35 of its radius; nothing inside that is worth a pixel.
            var inner = MathF.Max(form.X - 0.35f, 0f);
            if (inner > 0.05f)
            {
                Band(centre, u, v, inner, color, form);
                return;
            }
        }
        // A glow that gathers in its middle is under 1 % of its strength past 0.8 of its radius (a step of one
        // level in 255 at most): the rest of its disc, a third of its pixels, is not drawn.
        var reach = form == Vector2.Zero ? GlowEdge * discReach : discReach;
        var first = Corner(centre, u, v, Angle(0, DiscSides), reach, out var firstPlace);
        var (last, lastPlace) = (first, firstPlace);
        for (var i = 1; i <= DiscSides; i++)
        {
            var (next, nextPlace) = i == DiscSides ? (first, firstPlace) : (Corner(centre, u, v, Angle(i, DiscSides), reach, out var p), p);
            Triangle(centre, Vector2.Zero, last, lastPlace, next, nextPlace, color, form);
            (last, lastPlace) = (next, nextPlace);
        }
    }

    /// <summary>A flat shape of one colour, a star of <paramref name="points"/> points facing along <paramref name="u"/> × <paramref name="v"/>.</summary>
    public void Star(Vector3 centre, Vector3 u, Vector3 v, int points, float waist, RayColor color)
    {
        var corners = 2 * points;
        var last = centre + v;
        for (var i = 1; i <= corners; i++)
        {
            var angle = i * MathF.Tau / corners;
            var reach = (i & 1) == 0 ? 1f : waist;
            var next = centre + (u * (MathF.Sin(angle) * reach)) + (v * (MathF.Cos(angle) * reach));
            // Every place at the middle: the program paints the whole shape at full strength.
            Triangle(centre, Vector2.Zero, last, Vector2.Zero, next, Vector2.Zero, color, Vector2.Zero);
            last = next;
        }
    }

    /// <summary>
    /// A band along <paramref name="points"/> (oldest first), <paramref name="halfWidth"/> to each side of it as
    /// seen along <paramref name="view"/>, soft at its edges; a trail (<paramref name="fadeToStart"/>) also thins and
    /// fades towards its oldest end. <paramref name="form"/> is a disc's (how far out it keeps its strength).
    /// </summary>
    public void Ribbon(IReadOnlyList<Vector3> points, Vector3 view, float halfWidth, RayColor color, bool fadeToStart, Vector2 form = default)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var (a, b) = (points[i - 1], points[i]);
            var side = Vector3.Cross(b - a, view);
            if (side.LengthSquared() < 1e-10f)
                continue;
            side = Vector3.Normalize(side);
            var (older, newer) = fadeToStart ? ((i - 1f) / (points.Count - 1), i / (points.Count - 1f)) : (1f, 1f);
            var (from, to) = (Faded(color, older), Faded(color, newer));
            var (aw, bw) = (side * (halfWidth * (0.4f + (0.6f * older))), side * (halfWidth * (0.4f + (0.6f * newer))));
            Add(a - aw, new Vector2(0, -1), from, form);
            Add(a + aw, new Vector2(0, 1), from, form);
            Add(b + bw, new Vector2(0, 1), to, form);
            Add(a - aw, new Vector2(0, -1), from, form);
            Add(b + bw, new Vector2(0, 1), to, form);
            Add(b - bw, new Vector2(0, -1), to, form);
        }
    }

    /// <summary>Draws what was gathered as <paramref name="blend"/> blends it, and starts over.</summary>
    public void Draw(BlendMode blend)
    {
        if (_count == 0)
            return;
        Upload();
        Raylib.BeginBlendMode(blend);
        try
        {
            // The mesh is drawn as far as this frame filled it; the rest of its buffers is last frame's.
            var drawn = _mesh;
            drawn.VertexCount = _count;
            drawn.TriangleCount = _count / 3;
            Raylib.DrawMesh(drawn, _program.Material, Matrix4x4.Identity);
        }
        finally
        {
            Raylib.EndBlendMode();
        }
        _count = 0;
    }

    /// <summary>Forgets what was gathered without drawing it.</summary>
    public void Clear() => _count = 0;

    void Upload()
    {
        if (_uploaded < _positions.Length)
        {
            if (_uploaded > 0)
                Raylib.UnloadMesh(_mesh);
            _mesh = new Mesh(_positions.Length, _positions.Length / 3);
            _mesh.AllocVertices();
            _mesh.AllocTexCoords();
            _mesh.AllocTexCoords2();
            _mesh.AllocColors();
            Raylib.UploadMesh(ref _mesh, true);
            _uploaded = _positions.Length;
        }
        // Buffer numbers as raylib lays a mesh out: positions, places, colours, forms.
        Raylib.UpdateMeshBuffer(_mesh, 0, new ReadOnlySpan<Vector3>(_positions, 0, _count), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, new ReadOnlySpan<Vector2>(_places, 0, _count), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, new ReadOnlySpan<RayColor>(_colors, 0, _count), 0);
        Raylib.UpdateMeshBuffer(_mesh, 5, new ReadOnlySpan<Vector2>(_forms, 0, _count), 0);
    }

    void Band(Vector3 centre, Vector3 u, Vector3 v, float inner, RayColor color, Vector2 form)
    {
        for (var i = 0; i < RingSides; i++)
        {
            var (a, b) = (Angle(i, RingSides), Angle(i + 1, RingSides));
            var outerA = Corner(centre, u, v, a, ringReach, out var outerAPlace);
            var outerB = Corner(centre, u, v, b, ringReach, out var outerBPlace);
            var innerA = Corner(centre, u, v, a, inner, out var innerAPlace);
            var innerB = Corner(centre, u, v, b, inner, out var innerBPlace);
            Triangle(innerA, innerAPlace, outerA, outerAPlace, outerB, outerBPlace, color, form);
            Triangle(innerA, innerAPlace, outerB, outerBPlace, innerB, innerBPlace, color, form);
        }
    }

    static float Angle(int i, int sides) => (i + 0.5f) * MathF.Tau / sides;

    static Vector3 Corner(Vector3 centre, Vector3 u, Vector3 v, float angle, float reach, out Vector2 place)
    {
        place = new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach);
        return centre + (u * place.X) + (v * place.Y);
    }

    static RayColor Faded(RayColor color, float keep) => color with { A = (byte)(color.A * Math.Clamp(keep, 0f, 1f)) };

    void Triangle(Vector3 a, Vector2 aPlace, Vector3 b, Vector2 bPlace, Vector3 c, Vector2 cPlace, RayColor color, Vector2 form)
    {
        Add(a, aPlace, color, form);
        Add(b, bPlace, color, form);
        Add(c, cPlace, color, form);
    }

    void Add(Vector3 position, Vector2 place, RayColor color, Vector2 form)
    {
        if (_count == _positions.Length)
            Grow();
        _positions[_count] = position;
        _places[_count] = place;
        _colors[_count] = color;
        _forms[_count] = form;
        _count++;
    }

    void Grow()
    {
        var size = _positions.Length * 2;
        Array.Resize(ref _positions, size);
        Array.Resize(ref _places, size);
        Array.Resize(ref _forms, size);
        Array.Resize(ref _colors, size);
    }

    public void Dispose()
    {
        if (_uploaded > 0)
            Raylib.UnloadMesh(_mesh);
        _uploaded = 0;
    }
}

/// <summary>
/// The program of <see cref="EffectBatch"/>: the spots of <see cref="GlowShader"/> with their colour, strength
/// and form from each vertex, fogged like the scene.
/// </summary>
sealed class EffectProgram : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragPlace;
        out vec2 fragForm;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragPlace = vertexTexCoord;
            fragForm = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragPlace;
        in vec2 fragForm;
        in vec4 fragColor;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec4 finalColor;

        void main()
        {
            // No discard (a program that may discard loses the early depth test); outside the sign its shape is 0.
            float r = min(length(fragPlace), 1.0);
            float fade = 1.0 - smoothstep(fragForm.y, 1.0, r);
            float band = 1.0 - smoothstep(0.0, 0.35, abs(r - fragForm.x));
            float shape = fragForm.x > 0.0 ? band * (1.0 - r * r) : (fragForm.y > 0.0 ? fade : fade * fade);
            float d = length(viewPos - fragPosition) * fogDensity;
            float visibility = clamp(exp(-d * d), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * shape * visibility);
        }
        """;

    readonly int _viewPos;
    readonly int _fogDensity;

    public EffectProgram()
    {
        Material = ShaderMaterial.Load(VertexSource, FragmentSource, "effects' shader");
        Shader = Material.Shader;
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
    }

    public Shader Shader { get; }

    public Material Material;

    public void SetScene(Vector3 viewPos, float fogDensity)
    {
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadMaterial(Material);
}
