using System.Numerics;
using Raylib_cs;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// What the look pass paints over the lit scene, worked out per pixel so no image is needed: soft round spots (a
/// disc that fades from its middle to its rim for shadows, pools of light and glows; a ring that fades both ways for
/// a puff), hazard stripes, and moving water with a bright shore. Fogged like the
/// scene, so a far spot sinks into the dark with the floor under it. Its own program, so the scene's shader stays as it is.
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
        #version 330
        in vec3 fragPosition;
        in vec2 fragUv;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec2 form;
        uniform int pattern;
        uniform float time;
        out vec4 finalColor;

        void main()
        {
            vec3 color = colDiffuse.rgb;
            float shape;
            // Draw space mirrors X; the patterns are laid out in the game's own axes.
            vec2 ground = vec2(-fragPosition.x, fragPosition.z);
            if (pattern == 2)
            {
                // Diagonal bands, half paint and half dark.
                float band = fract((ground.x + ground.y) / 0.5);
                color = band < 0.5 ? color : vec3(0.04, 0.04, 0.05);
                shape = 1.0;
            }
            else if (pattern == 3)
            {
                // Light playing on moving water, and foam along the shore that breathes with the waves.
                float wave = sin(ground.x * 5.0 + time * 1.7) * sin(ground.y * 4.0 - time * 1.3) + sin((ground.x + ground.y) * 3.0 + time * 2.1);
                float shimmer = smoothstep(0.7, 1.6, wave);
                float rim = max(abs(fragUv.x), abs(fragUv.y));
                float foam = smoothstep(0.88, 0.98, rim) * (0.65 + 0.35 * sin(time * 3.0 + (ground.x + ground.y) * 4.0));
                shape = 0.45 * shimmer + foam;
            }
            else
            {
                // No discard outside the disc (its shape is 0 there): a program that may discard loses the
                // early depth test, and with it every spot and pattern hidden behind a wall would be shaded.
                float r = min(length(fragUv), 1.0);
                // A glow gathers in its middle; a shadow is even out to where it starts to fade (form.y);
                // a ring peaks at its radius (form.x) and fades inside and out.
                float fade = 1.0 - smoothstep(form.y, 1.0, r);
                float band = 1.0 - smoothstep(0.0, 0.35, abs(r - form.x));
                shape = form.x > 0.0 ? band * (1.0 - r * r) : (form.y > 0.0 ? fade : fade * fade);
            }
            float d = length(viewPos - fragPosition) * fogDensity;
            float visibility = clamp(exp(-d * d), 0.0, 1.0);
            finalColor = vec4(color, colDiffuse.a * shape * visibility);
        }
        """;

    readonly int _viewPos;
    readonly int _fogDensity;
    readonly int _form;
    readonly int _pattern;
    readonly int _time;

    public GlowShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("The glow shader did not compile (GLSL 330 is required).");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _form = Raylib.GetShaderLocation(Shader, "form");
        _pattern = Raylib.GetShaderLocation(Shader, "pattern");
        _time = Raylib.GetShaderLocation(Shader, "time");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Material Material;

    public void SetScene(Vector3 viewPos, float fogDensity, float time)
    {
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        // Wrapped, so the waves keep their detail in a long session.
        Raylib.SetShaderValue(Shader, _time, time % 3600f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// What the next draw paints: its <paramref name="pattern"/>, colour and strength (alpha). For a spot,
    /// <paramref name="form"/>.X is 0 for a disc or the ring's radius (0 to 1) and .Y is 0 for a glow or how far out
    /// (0 to 1) a shadow keeps its full strength.
    /// </summary>
    public unsafe void Set(int pattern, Color color, Vector2 form)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.SetShaderValue(Shader, _pattern, pattern, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _form, form, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadMaterial(Material);
}
