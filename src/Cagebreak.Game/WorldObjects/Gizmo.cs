using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.WorldObjects;

/// <summary>
/// Marks a point of a scene (a way point, a spawn) for whoever lays the scene out: a wire sphere of
/// <see cref="gizmoSize"/> in <see cref="gizmoColor"/>. It does nothing while the game runs; a layout view may
/// draw <see cref="WireSphere"/>.
/// </summary>
public sealed class Gizmo : Component
{
    public float gizmoSize = 0.75f;

    public Color gizmoColor = Color.Yellow;

    /// <summary>The sphere a layout view draws around the object.</summary>
    public (Vector3 Centre, float Radius, Color Color) WireSphere => (Transform.Position, gizmoSize, gizmoColor);
}
