using System.Numerics;

namespace Cagebreak.Platform.Rendering;

/// <summary>The light and fog of the loaded scene; a scene builder sets it, a new scene starts from the defaults.</summary>
public sealed class SceneLighting
{
    /// <summary>Direction the sunlight travels (pointing from the sun into the scene).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);

    public float LightIntensity { get; set; } = 1f;

    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.55f, 0.6f);

    /// <summary>Exponential-squared fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.02f;
}
