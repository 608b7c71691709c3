using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Demo;

/// <summary>Walks its object round a circle on the world's clock, facing the way it goes.</summary>
public sealed class CircleMover : Component
{
    public Vector3 Centre;

    public float Radius = 3f;

    /// <summary>Degrees per second; positive goes round clockwise seen from above.</summary>
    public float Speed = 60f;

    protected override void Update()
    {
        var angle = (float)(World.Clock.Time * Speed) * Angles.Deg2Rad;
        var (sin, cos) = MathF.SinCos(angle);
        Transform.Position = Centre + new Vector3(sin * Radius, 0f, cos * Radius);
        // The tangent of the circle, so the capsule's nose leads.
        Transform.Rotation = Angles.LookRotation(new Vector3(cos, 0f, -sin) * MathF.Sign(Speed));
    }
}
