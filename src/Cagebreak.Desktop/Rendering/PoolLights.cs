using System.Numerics;
using Raylib_cs;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// The light the level's lamps, doors, the jail and the exit cast on the floor: every pool a soft disc added over the
/// floor, all of them in one mesh made when the pools come, go or change (they stand still), drawn in one call with a
/// program of its own. The exit's pools are a second mesh, whose strength the pass sets each frame as it pulses.
/// </summary>
/// <remarks>
/// A software renderer pays per pixel a pool covers, so a disc is an octagon round the part of its circle where its
/// light still shows (beyond it the light is under half a step of a byte, which the picture rounds away), not the
/// square round the whole circle: about half the pixels. The program does only the fall-off per pixel, on multiply-adds alone: the colour,
/// strength and fog come per corner (the fog changes little across a pool). Light the floor's own shader would sample from a picture of the floor cost more: a
/// texture read per pixel of everything it draws is dearer on such a renderer than the blended discs.
/// </remarks>
sealed class PoolLights : IDisposable
{
    /// <summary>Corners round a pool's rim.</summary>
    public const int Sides = 8;

    /// <summary>Just above the floor's marks (their tops lie up to 4 cm up), so the floor's faces never tie with a pool.</summary>
    public const float Height = 0.05f;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform float fogScale;
        uniform float strength;
        out vec2 fragUv;
        out vec3 fragLight;
        void main()
        {
            vec3 toEye = viewPos - vertexPosition;
            // exp(-(distance * density)^2), with density^2 * log2(e) folded into fogScale, as the scene's own fog.
            float visibility = exp2(-dot(toEye, toEye) * fogScale);
            fragLight = vertexColor.rgb * min(vertexColor.a * strength, 1.0) * visibility;
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The fall-off as the pixel stage works it out: (1 - q)^2 times a cubic in q, q the squared distance from the middle
    /// in radii. No root and no smoothstep, a handful of multiply-adds fewer per pixel than the curve it follows
    /// (one minus smoothstep(0, 1, r), squared) to within a 255th; gone with no edge at the rim, where its slope is
    /// nought too.
    /// </summary>
    static readonly float[] fadeCubic = [0.996001f, -3.189164f, 4.533766f, -2.779751f];

    static readonly string fragmentSource = FormattableString.Invariant($$"""
        #version 330
        in vec2 fragUv;
        in vec3 fragLight;
        out vec4 finalColor;
        void main()
        {
            float q = min(dot(fragUv, fragUv), 1.0);
            float t = 1.0 - q;
            // The strength goes out as alpha: the blend weighs the light by it on the way into the picture, which it
            // does anyway, so the program spends no multiply on each of red, green and blue.
            float fade = t * t * (((({{fadeCubic[3]}} * q + {{fadeCubic[2]}}) * q + {{fadeCubic[1]}}) * q) + {{fadeCubic[0]}});
            finalColor = vec4(fragLight, fade);
        }
        """);

    readonly Shader _shader;
    readonly int _viewPos;
    readonly int _fogScale;
    readonly int _strength;
    Material _material;
    IReadOnlyList<Spot> _spots = [];
    Mesh? _still;
    Mesh? _pulsing;

    public PoolLights()
    {
        _material = ShaderMaterial.Load(VertexSource, fragmentSource, "pools' shader");
        _shader = _material.Shader;
        _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _fogScale = Raylib.GetShaderLocation(_shader, "fogScale");
        _strength = Raylib.GetShaderLocation(_shader, "strength");
    }

    /// <summary>Times the meshes were made.</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// One pool as the look pass draws it: its middle on the floor in draw space, radius, colour and strength as the
    /// GPU gets them (a byte each), and whether it pulses with the exit.
    /// </summary>
    public readonly record struct Spot(Vector2 Centre, float Radius, Vector3 Color, float Strength, bool Pulses)
    {
        /// <summary>A pool of a colour and strength in 0..1, rounded to the bytes of its vertex colour.</summary>
        public static Spot Of(Vector2 centre, float radius, Vector3 color, float strength, bool pulses) =>
            new(centre, radius, new Vector3(Byte(color.X), Byte(color.Y), Byte(color.Z)), Byte(strength), pulses);

        static float Byte(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
    }

    /// <summary>The corners of some pools' discs: draw-space positions, where each lies in its disc (-1..1), and RGBA bytes.</summary>
    public sealed record Discs(Vector3[] Positions, Vector2[] Uvs, byte[] Colors, ushort[] Indices);

    /// <summary>
    /// Each spot a fan of <see cref="Sides"/> triangles round its middle, the rim's edges touching the circle of its
    /// <see cref="Reach"/>: the middle's corner at (0, 0) of its disc and the rim's where they lie in it (in radii),
    /// the colour in RGB and the strength in A.
    /// </summary>
    public static Discs Build(IEnumerable<Spot> spots)
    {
        var list = spots.ToList();
        var positions = new Vector3[list.Count * (Sides + 1)];
        var uvs = new Vector2[positions.Length];
        var colors = new byte[positions.Length * 4];
        var indices = new ushort[list.Count * Sides * 3];
        for (var p = 0; p < list.Count; p++)
        {
            var s = list[p];
            var first = p * (Sides + 1);
            for (var k = 0; k <= Sides; k++)
            {
                var rim = Reach(s.Pulses ? 1f : s.Strength) / MathF.Cos(MathF.PI / Sides);
                var uv = k == 0 ? Vector2.Zero : new Vector2(MathF.Cos(k * MathF.Tau / Sides), MathF.Sin(k * MathF.Tau / Sides)) * rim;
                var at = s.Centre + (uv * s.Radius);
                positions[first + k] = new Vector3(at.X, Height, at.Y);
                uvs[first + k] = uv;
                var c = 4 * (first + k);
                (colors[c], colors[c + 1], colors[c + 2], colors[c + 3]) = (ToByte(s.Color.X), ToByte(s.Color.Y), ToByte(s.Color.Z), ToByte(s.Strength));
            }
            for (var k = 0; k < Sides; k++)
            {
                var i = 3 * ((p * Sides) + k);
                (indices[i], indices[i + 1], indices[i + 2]) = ((ushort)first, (ushort)(first + 1 + k), (ushort)(first + 1 + ((k + 1) % Sides)));
            }
        }
        return new Discs(positions, uvs, colors, indices);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// How far out (in radii, at most 1) a pool of <paramref name="strength"/> still adds half a step of a byte or more
    /// to the picture; a pulsing pool is taken at full strength, the most its pulse can reach.
    /// </summary>
    public static float Reach(float strength)
    {
        var least = 0.5f / 255f / MathF.Max(strength, 1e-6f);
        if (Fade(0f) <= least)
            return 0f;
        // The fall-off only falls, so halving the interval finds where it drops under the least step.
        var (inside, outside) = (0f, 1f);
        for (var i = 0; i < 24; i++)
        {
            var mid = (inside + outside) / 2f;
            if (Fade(mid) >= least)
                inside = mid;
            else
                outside = mid;
        }
        return outside;
    }

    /// <summary>The fall-off at <paramref name="r"/> of a pool's radius, as the program works it out (a picture takes no less than none).</summary>
    public static float Fade(float r)
    {
        var q = MathF.Min(r * r, 1f);
        var t = 1f - q;
        return MathF.Max(t * t * ((((((fadeCubic[3] * q) + fadeCubic[2]) * q) + fadeCubic[1]) * q) + fadeCubic[0]), 0f);
    }

    /// <summary>Makes the meshes again when <paramref name="spots"/> differ from the last ones.</summary>
    public void Update(IReadOnlyList<Spot> spots)
    {
        if (spots.SequenceEqual(_spots))
            return;
        _spots = [.. spots];
        Unload();
        _still = Upload(Build(_spots.Where(s => !s.Pulses)));
        _pulsing = Upload(Build(_spots.Where(s => s.Pulses)));
        Builds++;
    }

    /// <summary>
    /// Adds the pools to what is drawn, seen from <paramref name="viewPos"/> (draw space) through fog of
    /// <paramref name="fogDensity"/>; the exit's at <paramref name="pulse"/> times their strength. Blending is the caller's.
    /// </summary>
    public void Draw(Vector3 viewPos, float fogDensity, float pulse)
    {
        Raylib.SetShaderValue(_shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogScale, LitShader.FogScale(fogDensity), ShaderUniformDataType.Float);
        DrawMesh(_still, 1f);
        DrawMesh(_pulsing, pulse);
    }

    void DrawMesh(Mesh? mesh, float strength)
    {
        if (mesh is not { } m)
            return;
        Raylib.SetShaderValue(_shader, _strength, strength, ShaderUniformDataType.Float);
        Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
    }

    static unsafe Mesh? Upload(Discs discs)
    {
        if (discs.Positions.Length == 0)
            return null;
        var mesh = new Mesh(discs.Positions.Length, discs.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        discs.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        discs.Uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        discs.Colors.CopyTo(mesh.ColorsAs<byte>());
        discs.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    void Unload()
    {
        if (_still is { } still)
            Raylib.UnloadMesh(still);
        if (_pulsing is { } pulsing)
            Raylib.UnloadMesh(pulsing);
        (_still, _pulsing) = (null, null);
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadMaterial(_material);
    }
}
