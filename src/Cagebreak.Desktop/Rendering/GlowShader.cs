using System.Numerics;
using Raylib_cs;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// What the look pass paints over the lit scene, worked out per pixel so no image is needed: soft round spots (a
/// disc that fades from its middle to its rim for shadows and glows; a ring that fades both ways for a puff), hazard
/// stripes, and moving water with a bright shore. Fogged like the scene, so a far spot sinks into the dark with the
/// floor under it. Programs of its own (one per pattern), so the scene's shader stays as it is.
/// </summary>
sealed class GlowShader : IDisposable
{
    public const int Spot = 0;
    public const int Stripes = 2;
    public const int Water = 3;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec2 fragUv;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord * 2.0 - 1.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        in vec3 fragPosition;
        in vec2 fragUv;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec2 form;
        uniform float time;
        out vec4 finalColor;

        void main()
        {
            vec3 color = colDiffuse.rgb;
            float shape;
            // Draw space mirrors X; the patterns are laid out in the game's own axes.
            vec2 ground = vec2(-fragPosition.x, fragPosition.z);
        #if PATTERN == 2
            // Diagonal bands, half paint and half dark.
            float band = fract((ground.x + ground.y) / 0.5);
            color = band < 0.5 ? color : vec3(0.04, 0.04, 0.05);
            shape = 1.0;
        #elif PATTERN == 3
            // Light playing on moving water, and foam along the shore that breathes with the waves.
            float wave = sin(ground.x * 5.0 + time * 1.7) * sin(ground.y * 4.0 - time * 1.3) + sin((ground.x + ground.y) * 3.0 + time * 2.1);
            float shimmer = smoothstep(0.7, 1.6, wave);
            float rim = max(abs(fragUv.x), abs(fragUv.y));
            float foam = smoothstep(0.88, 0.98, rim) * (0.65 + 0.35 * sin(time * 3.0 + (ground.x + ground.y) * 4.0));
            shape = 0.45 * shimmer + foam;
        #else
            // No discard outside the disc (its shape is 0 there): a program that may discard loses the
            // early depth test, and with it every spot and pattern hidden behind a wall would be shaded.
            float r = min(length(fragUv), 1.0);
            // A glow gathers in its middle; a shadow is even out to where it starts to fade (form.y);
            // a ring peaks at its radius (form.x) and fades inside and out.
            float fade = 1.0 - smoothstep(form.y, 1.0, r);
            float band = 1.0 - smoothstep(0.0, 0.35, abs(r - form.x));
            shape = form.x > 0.0 ? band * (1.0 - r * r) : (form.y > 0.0 ? fade : fade * fade);
        #endif
            float d = length(viewPos - fragPosition) * fogDensity;
            float visibility = clamp(exp(-d * d), 0.0, 1.0);
            finalColor = vec4(color, colDiffuse.a * shape * visibility);
        }
        """;

    readonly Program[] _programs;
    Program _current;

    public GlowShader()
    {
        _programs = [new(Spot), new(Stripes), new(Water)];
        _current = _programs[0];
    }

    /// <summary>The program of the pattern <see cref="Set"/> chose last, to draw with.</summary>
    public Material Material => _current.Material;

    public void SetScene(Vector3 viewPos, float fogDensity, float time)
    {
        foreach (var p in _programs)
        {
            Raylib.SetShaderValue(p.Shader, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogDensity, fogDensity, ShaderUniformDataType.Float);
            // Wrapped, so the waves keep their detail in a long session.
            Raylib.SetShaderValue(p.Shader, p.Time, time % 3600f, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// What the next draw paints: its <paramref name="pattern"/>, colour and strength (alpha). For a spot,
    /// <paramref name="form"/>.X is 0 for a disc or the ring's radius (0 to 1) and .Y is 0 for a glow or how far out
    /// (0 to 1) a shadow keeps its full strength.
    /// </summary>
    public unsafe void Set(int pattern, Color color, Vector2 form)
    {
        _current = pattern switch
        {
            Stripes => _programs[1],
            Water => _programs[2],
            _ => _programs[0],
        };
        _current.Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.SetShaderValue(_current.Shader, _current.Form, form, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        foreach (var p in _programs)
            Raylib.UnloadMaterial(p.Material);
    }

    /// <summary>
    /// One pattern's own program. A software renderer runs every branch of a shader for every pixel, masking the
    /// lanes that did not take it, so one program for all patterns would work out the water's waves under every
    /// shadow and glow.
    /// </summary>
    sealed class Program
    {
        public Program(int pattern)
        {
            var header = FormattableString.Invariant($"#version 330\n#define PATTERN {pattern}\n");
            Material = ShaderMaterial.Load(VertexSource, header + FragmentSource, "glow shader");
            Shader = Material.Shader;
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            FogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
            Form = Raylib.GetShaderLocation(Shader, "form");
            Time = Raylib.GetShaderLocation(Shader, "time");
        }

        public Shader Shader { get; }

        public Material Material { get; }

        public int ViewPos { get; }

        public int FogDensity { get; }

        public int Form { get; }

        public int Time { get; }
    }
}
