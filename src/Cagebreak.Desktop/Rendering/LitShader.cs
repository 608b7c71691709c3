/*
 * Compiles a GLSL program, looks up its uniform locations once and puts it in a raylib material to
 * draw with. SetScene supplies light, camera and fog; SetSurface supplies colour, emission and the
 * unlit switch ahead of a draw. Uniforms keep their values in the program until overwritten, so
 * what either method sets also holds for later draws.
 */
using System.Numerics;
using Raylib_cs;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// One directional light with ambient and exponential-squared fog, per pixel. Everything the scene draws
/// goes through this program; the outline shell uses its unlit switch.
/// </summary>
sealed class LitShader : IDisposable
{
    /// <summary>
    /// Raylib finds these attributes and matrices, and colDiffuse below, by their default names and
    /// fills them itself; renaming one breaks that link.
    /// </summary>
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog covers unlit surfaces too but leaves alpha alone. At distance 50 and density 0.02, d is
    /// 1 and visibility exp(-1), about 0.37, so 63% of the colour is fog. The sky term scales
    /// ambient from 0.75 on faces turned down to 1 on faces turned up.
    /// </summary>
    const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 color;
            if (unlit != 0)
            {
                color = colDiffuse.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                // A little light from the sky on faces turned up keeps shaded sides from going flat.
                float sky = 0.5 + 0.5 * n.y;
                color = colDiffuse.rgb * (ambient * (0.75 + 0.25 * sky) + lightColor * diffuse) + emission;
            }
            float d = length(viewPos - fragPosition) * fogDensity;
            float visibility = clamp(exp(-d * d), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, color, visibility), colDiffuse.a);
        }
        """;

    readonly int _emission;
    readonly int _lightDir;
    readonly int _lightColor;
    readonly int _ambient;
    readonly int _viewPos;
    readonly int _fogColor;
    readonly int _fogDensity;
    readonly int _unlit;

    /// <summary>
    /// Needs an open raylib window, because compiling takes a live OpenGL context.
    /// </summary>
    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("The scene shader did not compile (GLSL 330 is required).");
        // These strings must match the uniform names in FragmentSource exactly; an unknown name
        // yields location -1 rather than an exception.
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>
    /// A field, not a property: Material is a struct, and assigning its Shader through a property
    /// would not compile.
    /// </summary>
    public Material Material;

    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, float fogDensity)
    {
        // Points the way the light travels, since the shader negates it, and must have unit length
        // because the shader does not normalise it.
        Raylib.SetShaderValue(Shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>Sets what the next draw looks like.</summary>
    public unsafe void SetSurface(Color color, Vector3 emission, bool unlit)
    {
        // Raylib sends this colour as colDiffuse when it draws with the material, while the two
        // values below go straight to the program.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    // Unloads our shader with the material; raylib keeps its default texture.
    public void Dispose() => Raylib.UnloadMaterial(Material);
}
