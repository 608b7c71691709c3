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
/// <para>
/// Fog dims a pool's light before it reaches the eye, so from afar (the overview looks down through 29-33 m of it,
/// where about a third of the light is left) its light fades under a step sooner: the vertex stage draws each disc's
/// rim in to where its light, fogged as at the disc's nearest point, falls under <see cref="Faint"/>. Seen from
/// above that leaves out about a quarter to a third of the blended pixels; near by, where little fog lies between,
/// the rim stays about where it was made.
/// </para>
/// </remarks>
sealed class PoolLights : IDisposable
{
    /// <summary>Corners round a pool's rim.</summary>
    public const int Sides = 8;

    /// <summary>Just above the floor's marks (their tops lie up to 4 cm up), so the floor's faces never tie with a pool.</summary>
    public const float Height = 0.05f;

    /// <summary>
    /// The fall-off as the pixel stage works it out: (1 - q)^2 times a cubic in q, q the squared distance from the middle
    /// in radii. No root and no smoothstep, a handful of multiply-adds fewer per pixel than the curve it follows
    /// (one minus smoothstep(0, 1, r), squared) to within a 255th; gone with no edge at the rim, where its slope is
    /// nought too.
    /// </summary>
    static readonly float[] fadeCubic = [0.996001f, -3.189164f, 4.533766f, -2.779751f];

    /// <summary>
    /// Light under this much (a step of a byte) is left out where fog dims a pool: a pixel past the cut misses at most
    /// the one step it would have rounded to.
    /// </summary>
    public const float Faint = 1f / 255f;

    /// <summary>How much further than the closed form of <see cref="Cut"/> the cut lies, so that it never falls inside the reach.</summary>
    const float CutMargin = 0.01f;

    static readonly string vertexSource = FormattableString.Invariant($$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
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
            float light = min(vertexColor.a * strength, 1.0);
            fragLight = vertexColor.rgb * light * visibility;
            // The disc was made as wide as its light shows without fog. Seen through fog, less of it shows: its rim is
            // drawn in to where its brightest byte, at the least fog any part of the disc lies in, falls under a step.
            // The corners of one disc agree on this, being all as far from its middle.
            vec2 middle = vertexTexCoord2;
            vec2 spoke = vertexPosition.xz - middle;
            float extent = length(spoke);
            float seen = max(length(viewPos - vec3(middle.x, vertexPosition.y, middle.y)) - extent, 0.0);
            float peak = max(max(vertexColor.r, vertexColor.g), vertexColor.b) * light * exp2(-seen * seen * fogScale);
            float least = {{Faint}} / max(peak, 1e-6);
            float made = length(vertexTexCoord) * {{MathF.Cos(MathF.PI / Sides)}};
            float cut = least >= {{Fade(0f)}} ? 0.0 : 0.5 - sin(asin(2.0 * sqrt(least) - 1.0) / 3.0) + {{CutMargin}};
            float shrink = made > 0.0 ? min(cut / made, 1.0) : 0.0;
            fragUv = vertexTexCoord * shrink;
            gl_Position = mvp * vec4(middle.x + spoke.x * shrink, vertexPosition.y, middle.y + spoke.y * shrink, 1.0);
        }
        """);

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
        _material = ShaderMaterial.Load(vertexSource, fragmentSource, "pools' shader");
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

    /// <summary>
    /// The corners of some pools' discs: draw-space positions, where each lies in its disc (-1..1), the middle of its disc
    /// on the floor (draw space), and RGBA bytes.
    /// </summary>
    public sealed record Discs(Vector3[] Positions, Vector2[] Uvs, Vector2[] Middles, byte[] Colors, ushort[] Indices);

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
        var middles = new Vector2[positions.Length];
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
                middles[first + k] = s.Centre;
                var c = 4 * (first + k);
                (colors[c], colors[c + 1], colors[c + 2], colors[c + 3]) = (ToByte(s.Color.X), ToByte(s.Color.Y), ToByte(s.Color.Z), ToByte(s.Strength));
            }
            for (var k = 0; k < Sides; k++)
            {
                var i = 3 * ((p * Sides) + k);
                (indices[i], indices[i + 1], indices[i + 2]) = ((ushort)first, (ushort)(first + 1 + k), (ushort)(first + 1 + ((k + 1) % Sides)));
            }
        }
        return new Discs(positions, uvs, middles, colors, indices);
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

    /// <summary>
    /// How far out (in radii) the vertex stage draws a disc whose brightest byte, fog included, is
    /// <paramref name="peak"/> (0..1): a closed form of where <see cref="Fade"/> falls under <see cref="Faint"/>
    /// (one minus the inverse of smoothstep at the root of it), pushed out a little so that it never cuts light of a
    /// step or more; 0 for a pool too faint to show at all. The program does the same sums.
    /// </summary>
    public static float Cut(float peak)
    {
        var least = Faint / MathF.Max(peak, 1e-6f);
        if (least >= Fade(0f))
            return 0f;
        return 0.5f - MathF.Sin(MathF.Asin((2f * MathF.Sqrt(least)) - 1f) / 3f) + CutMargin;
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
        mesh.AllocTexCoords2();
        mesh.AllocColors();
        mesh.AllocIndices();
        discs.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        discs.Uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        discs.Middles.CopyTo(mesh.TexCoords2As<Vector2>());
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
