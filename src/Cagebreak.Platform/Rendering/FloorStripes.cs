using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Rendering;

/// <summary>
/// Hazard stripes painted on the floor under the object, <see cref="Size"/> (X by Z, metres) centred below it: the
/// edge of a doorway or a place to watch. Only a renderer with its effects on draws them.
/// </summary>
public sealed class FloorStripes : Component
{
    public Vector2 Size = new(2f, 0.5f);

    public Color Color = new(0.95f, 0.72f, 0.1f);
}
