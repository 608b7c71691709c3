using System.Numerics;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Characters;

/// <summary>
/// Feeds the animator's "Speed" with how fast the character really goes over the ground. Measured from the
/// object's own movement, so the copies on other clients, which only the transform synchroniser moves, walk
/// and run with the same stride as the owner's.
/// </summary>
public sealed class GaitSpeed : Component
{
    public const string SpeedParameter = "Speed";

    static readonly int speed = Animator.StringToHash(SpeedParameter);

    // A teleport covers metres in one frame; nobody runs that fast.
    const float MaxSpeed = 12f;
    const float DampTime = 0.15f;

    Animator? _animator;
    Vector3 _last;

    /// <summary>The measured horizontal speed of the last frame, units per second (before damping).</summary>
    public float MeasuredSpeed { get; private set; }

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _last = Transform.Position;
    }

    protected override void Update()
    {
        var position = Transform.Position;
        var moved = position - _last;
        _last = position;
        var dt = World.Clock.DeltaTime;
        if (dt <= 0)
            return;
        var measured = new Vector2(moved.X, moved.Z).Length() / dt;
        MeasuredSpeed = float.IsFinite(measured) ? MathF.Min(measured, MaxSpeed) : 0;
        if (_animator is { IsActiveAndEnabled: true } animator && animator.HasParameter(SpeedParameter))
            animator.SetFloat(speed, MeasuredSpeed, DampTime, dt);
    }
}
