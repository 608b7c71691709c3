using System.Numerics;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Demo;

/// <summary>
/// Walks its object round a circle on the world's clock, facing the way it goes, and tells the object's
/// animator how fast it walks ("Speed", metres per second) so the figure's legs keep pace.
/// </summary>
public sealed class CircleMover : Component
{
    public Vector3 Centre;

    public float Radius = 3f;

    /// <summary>Degrees per second; positive goes round clockwise seen from above.</summary>
    public float Speed = 60f;

    Animator? _animator;

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        var angle = (float)(World.Clock.Time * Speed) * Angles.Deg2Rad;
        var (sin, cos) = MathF.SinCos(angle);
        Transform.Position = Centre + new Vector3(sin * Radius, 0f, cos * Radius);
        // The tangent of the circle, so the figure's front leads.
        Transform.Rotation = Angles.LookRotation(new Vector3(cos, 0f, -sin) * MathF.Sign(Speed));
        if (_animator is not null && _animator.HasParameter("Speed"))
            _animator.SetFloat("Speed", MathF.Abs(Speed) * Angles.Deg2Rad * Radius);
    }
}
