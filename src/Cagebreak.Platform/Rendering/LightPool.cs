using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Rendering;

/// <summary>
/// Light that a lamp or a lit place casts onto the floor below it: a soft round pool of <see cref="Color"/>,
/// <see cref="Radius"/> metres across from the point under the object. Only a renderer with its effects on draws
/// it; nothing in the game's logic reads it.
/// </summary>
public sealed class LightPool : Component
{
    public Color Color = Color.White;

    public float Radius = 3f;

    /// <summary>How strong the pool is in its middle, 0 to 1.</summary>
    public float Intensity = 0.35f;
}
