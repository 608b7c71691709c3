using System.Numerics;
using Raylib_cs;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// Soft round spots drawn over the lit scene: a disc that fades from its middle to its rim (shadows, pools of
/// light, glows) or a ring that fades both ways (a puff). Fogged like the scene, so a far spot sinks into the dark
/// with the floor under it. Its own program, so the scene's shader stays as it is.
/// </summary>
sealed class GlowShader : IDisposable
{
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
        out vec4 finalColor;
        void main()
        {
            float r = length(fragUv);
            if (r >= 1.0)
                discard;
            // A glow gathers in its middle; a shadow is even out to where it starts to fade (form.y);
            // a ring peaks at its radius (form.x) and fades inside and out.
            float fade = 1.0 - smoothstep(form.y, 1.0, r);
            float band = 1.0 - smoothstep(0.0, 0.35, abs(r - form.x));
            float shape = form.x > 0.0 ? band * (1.0 - r * r) : (form.y > 0.0 ? fade : fade * fade);
            float d = length(viewPos - fragPosition) * fogDensity;
            float visibility = clamp(exp(-d * d), 0.0, 1.0);
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * shape * visibility);
        }
        """;

    readonly int _viewPos;
    readonly int _fogDensity;
    readonly int _form;

    public GlowShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("The glow shader did not compile (GLSL 330 is required).");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _form = Raylib.GetShaderLocation(Shader, "form");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Material Material;

    public void SetScene(Vector3 viewPos, float fogDensity)
    {
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The next spot's colour and strength (alpha); <paramref name="ring"/> 0 for a disc or the ring's radius (0 to 1),
    /// <paramref name="even"/> 0 for a glow or how far out (0 to 1) a shadow keeps its full strength.
    /// </summary>
    public unsafe void SetSpot(Color color, float ring, float even)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.SetShaderValue(Shader, _form, new Vector2(ring, even), ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadMaterial(Material);
}
