using System.Numerics;
using Raylib_cs;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// One directional light with ambient and exponential-squared fog. Everything the scene draws goes through this
/// program; the outline shell uses its unlit switch.
/// </summary>
/// <remarks>
/// The light and the fog are worked out once per vertex. On a software renderer the pixel stage is most of the
/// frame, and neither needs it: the level is boxes, whose faces are flat, so the light of a face's corners is the
/// light of the whole face; the figures' round parts are small and softly lit. The fog changes over a face, but
/// slowly: the still pieces' faces are cut into cells no wider than <see cref="StaticBatcher.MaxCellSide"/> when
/// they are merged, and across such a cell the fog drawn between its corners stays within two shades of the fog
/// worked out per pixel. The plain program's pixel stage then only writes the colour it is handed. A draw whose
/// triangles may be larger than such a cell (a piece not merged yet, or turned off the axes) goes through a twin
/// program that keeps the fog per pixel (<c>fogPerPixel</c>): the vertex stage hands on the vector from the eye, which
/// interpolates exactly, and the pixel stage takes its squared length.
/// <para>
/// <see cref="Surface"/> is the one place a surface's colour is made, compiled into both stages. A light whose
/// look holds on a flat face (another directional light, a hemisphere) goes there with its uniforms; one that
/// falls off over a face (a lamp's pool of light) needs the surface position per pixel: pass it as a varying and
/// add its term in the pixel stage, before the fog is mixed in. With <see cref="PerPixelVariable"/> set the whole
/// colour, fog included, is made per pixel, the reference picture to compare against.
/// </para>
/// </remarks>
sealed class LitShader : IDisposable
{
    /// <summary>Set to 1, the light and the fog are worked out per pixel (a test aid: the reference the per-vertex ones are held to).</summary>
    public const string PerPixelVariable = "CAGEBREAK_PER_PIXEL_LIGHT";

    const string Surface = """
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        vec3 shade(vec3 normal)
        {
            if (unlit != 0)
                return colDiffuse.rgb;
            vec3 n = normalize(normal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A little light from the sky on faces turned up keeps shaded sides from going flat.
            float sky = 0.5 + 0.5 * n.y;
            return colDiffuse.rgb * (ambient * (0.75 + 0.25 * sky) + lightColor * diffuse) + emission;
        }
        """;

    const string VertexSource = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogScale;
        out vec3 fragView;
        #ifdef PER_PIXEL
        out vec3 fragNormal;
        #else
        out vec3 fragColor;
        #endif
        #if (defined(FLOORS) || defined(WALLS)) && !defined(FOG_PER_PIXEL)
        out vec3 fragFog;
        #endif
        #ifdef FLOORS
        out vec2 tileUv;
        flat out float tileShade;
        #endif
        #ifdef WALLS
        out vec2 panelUv;
        flat out float panelShade;
        #endif
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            fragView = viewPos - world;
            vec3 normal = vec3(matNormal * vec4(vertexNormal, 0.0));
        #ifdef FLOORS
            // Whether a face carries tiles is settled per corner: a face is flat, so its corners agree, and the
            // pixel stage only weighs the pattern in. Tiles lie on whatever faces up at the height of the room
            // floors (markings stand higher and stay clean). Draw space mirrors X; the tiles are laid out in the
            // game's own axes.
            vec3 n = normalize(normal);
            tileUv = vec2(-world.x, world.z);
            tileShade = n.y > 0.9 && world.y < FloorTop ? 0.3 : 0.0;
        #endif
        #ifdef WALLS
            // Panels on the upright faces of a wall, none on its top.
            vec3 n = normalize(normal);
            panelShade = abs(n.y) < 0.5 ? 0.35 : 0.0;
            panelUv = vec2(abs(n.x) > abs(n.z) ? world.z : -world.x, world.y);
        #endif
        #ifdef PER_PIXEL
            fragNormal = normal;
        #else
            fragColor = shade(normal);
        #endif
        #ifndef FOG_PER_PIXEL
            // exp(-(distance * density)^2), with density^2 * log2(e) folded into fogScale on the CPU. The detailed
            // programs shade their patterns before the fog, so they are handed the surface's colour as much of it
            // shows through and the fog's share apart: the pattern then scales the one and the fog is added, a
            // multiply-add per channel where mixing after the pattern cost a multiply, a subtraction and another.
            float visibility = exp2(-dot(fragView, fragView) * fogScale);
        #if defined(FLOORS) || defined(WALLS)
            fragColor *= visibility;
            fragFog = fogColor * (1.0 - visibility);
        #else
            fragColor = mix(fogColor, fragColor, visibility);
        #endif
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        in vec3 fragView;
        #ifdef PER_PIXEL
        in vec3 fragNormal;
        #else
        in vec3 fragColor;
        #endif
        #if (defined(FLOORS) || defined(WALLS)) && !defined(FOG_PER_PIXEL)
        in vec3 fragFog;
        #endif
        uniform vec3 fogColor;
        uniform float fogScale;
        out vec4 finalColor;
        #ifdef FLOORS
        in vec2 tileUv;
        flat in float tileShade;
        #endif
        #ifdef WALLS
        in vec2 panelUv;
        flat in float panelShade;
        #endif
        #if defined(FLOORS) || defined(WALLS)
        // A tile's or panel's own shade from its cell: multiplies and fractions only, since a sine per pixel costs a
        // software renderer more than the rest of the pattern.
        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }
        #endif
        void main()
        {
        #ifdef PER_PIXEL
            vec3 color = shade(fragNormal);
        #else
            vec3 color = fragColor;
        #endif
        #ifdef FLOORS
            // Grout between tiles a metre square, and each tile a little dirtier or cleaner than the next. The grout
            // darkens in a straight ramp over its 2 cm edge, one multiply-add and a clamp where a smoothstep costs
            // several more on every floor pixel, for an edge a pixel or two wide where the two hardly differ.
            vec2 cell = floor(tileUv);
            vec2 edge = abs(tileUv - cell - 0.5);
            float grout = clamp(max(edge.x, edge.y) * 50.0 - 23.5, 0.0, 1.0);
            color *= 1.0 - tileShade * max(grout, 0.35 * hash(cell));
        #endif
        #ifdef WALLS
            // Panels 1.5 m wide and a metre high, dark seams between them and each a shade dirtier or cleaner
            // than its neighbours.
            vec2 cell = panelUv / vec2(1.5, 1.0);
            vec2 edge = abs(fract(cell) - 0.5);
            float seam = 1.0 - smoothstep(0.46, 0.49, edge.x);
            float rail = 1.0 - smoothstep(0.47, 0.495, edge.y);
            color *= 1.0 - panelShade * max(1.0 - min(seam, rail), 0.3 * hash(floor(cell)));
        #endif
        #ifdef FOG_PER_PIXEL
            float visibility = exp2(-dot(fragView, fragView) * fogScale);
            finalColor = vec4(mix(fogColor, color, visibility), colDiffuse.a);
        #elif defined(FLOORS) || defined(WALLS)
            finalColor = vec4(color + fragFog, colDiffuse.a);
        #else
            finalColor = vec4(color, colDiffuse.a);
        #endif
        }
        """;

    readonly Program _main;
    readonly Program? _floors;
    readonly Program? _walls;
    readonly Program[] _programs;
    Program _current;

    /// <summary>
    /// With <paramref name="detail"/> the program also lays tiles on the room floors and panels on the walls
    /// (<see cref="SetSurface"/> says which draws are walls and which may hold floor); without it, it draws exactly
    /// the plain picture. With <paramref name="fogPerPixel"/> (or <paramref name="perPixel"/>) the fog is worked out
    /// per pixel, for triangles too large to carry it from their corners.
    /// </summary>
    /// <remarks>
    /// The detail is three programs, one for walls, one for what may hold floor and the plain one for everything
    /// else: a software renderer runs every branch of a shader for every pixel and masks the lanes that did not take
    /// it, so one program would work out the panels on every floor pixel, and the tiles on every pixel of a prop, a
    /// figure or a wall, where they weigh nothing.
    /// </remarks>
    public LitShader(bool perPixel, bool detail = false, bool fogPerPixel = false)
    {
        var header = "#version 330\n" + (perPixel ? "#define PER_PIXEL\n" : "") + (perPixel || fogPerPixel ? "#define FOG_PER_PIXEL\n" : "");
        _main = new Program(header);
        if (detail)
        {
            _floors = new Program(header + FormattableString.Invariant($"#define FLOORS\n#define FloorTop {FloorTop:0.0###}\n"));
            _walls = new Program(header + "#define WALLS\n");
        }
        _programs = _floors is null || _walls is null ? [_main] : [_main, _floors, _walls];
        _current = _main;
    }

    /// <summary>The program <see cref="SetSurface"/> chose last, to draw with.</summary>
    public Material Material => _current.Material;

    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, float fogDensity)
    {
        foreach (var p in _programs)
        {
            Raylib.SetShaderValue(p.Shader, p.LightDir, lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.LightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogScale, FogScale(fogDensity), ShaderUniformDataType.Float);
        }
    }

    /// <summary>What the pixel stage multiplies the squared distance by, so that exp2 of it is exp(-(distance * density)^2).</summary>
    public static float FogScale(float density) => density * density * MathF.Log2(MathF.E);

    /// <summary>
    /// Faces facing up below this height (metres) are room floor and carry tiles: a room's floor plate tops out
    /// at 1 cm, the markings laid over it start at 2.
    /// </summary>
    public const float FloorTop = 0.02f;

    /// <summary>
    /// Sets what the next draw looks like; <paramref name="panels"/> marks a wall's own box, <paramref name="tiles"/>
    /// a draw with a face that may face up below <see cref="FloorTop"/> (anything else shows no tiles).
    /// </summary>
    public unsafe void SetSurface(Color color, Vector3 emission, bool unlit, bool panels = false, bool tiles = false)
    {
        _current = (panels ? _walls : tiles ? _floors : null) ?? _main;
        _current.Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.SetShaderValue(_current.Shader, _current.Emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_current.Shader, _current.Unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        foreach (var p in _programs)
            p.Dispose();
    }

    /// <summary>One compiled variant with its material and the places of its uniforms.</summary>
    sealed class Program : IDisposable
    {
        public Program(string header)
        {
            Material = ShaderMaterial.Load(header + Surface + "\n" + VertexSource, header + Surface + "\n" + FragmentSource, "scene shader");
            Shader = Material.Shader;
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogScale = Raylib.GetShaderLocation(Shader, "fogScale");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
        }

        public Shader Shader { get; }

        public Material Material { get; }

        public int Emission { get; }

        public int LightDir { get; }

        public int LightColor { get; }

        public int Ambient { get; }

        public int ViewPos { get; }

        public int FogColor { get; }

        public int FogScale { get; }

        public int Unlit { get; }

        // Unloads our shader with the material; raylib keeps its default texture.
        public void Dispose() => Raylib.UnloadMaterial(Material);
    }
}
