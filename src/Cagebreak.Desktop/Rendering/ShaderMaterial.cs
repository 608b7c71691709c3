using Raylib_cs;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// Compiles one of our programs into a material of its own. Raylib falls back to its default program when one does
/// not compile, which would draw the scene wrongly without a word, so a failure stops here and names the program.
/// </summary>
static class ShaderMaterial
{
    public static Material Load(string vertexSource, string fragmentSource, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException($"The {name} did not compile (GLSL 330 is required).");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }
}
