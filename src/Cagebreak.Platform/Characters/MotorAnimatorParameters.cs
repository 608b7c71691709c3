/*
 * Feeds a motor's state into an animator, writing only the parameters that the animator's
 * controller declares with the expected type. Apply is the entry point: it has Bind refresh one
 * flag per parameter, then writes those whose flag is set. Bind asks Has for the flags again only
 * when the controller has changed, so the declared parameters are not searched on every call.
 * Names find the declarations, while hashes of the same names write the values.
 */
using System.Numerics;
using Cagebreak.Platform.Animation;

namespace Cagebreak.Platform.Characters;

/// <summary>
/// The animator parameters a <see cref="ThirdPersonMotor"/> drives. An avatar's controller may declare only some
/// of them: the others are left alone, so the animator never complains about a name it lacks. An animator
/// without a controller records them all.
/// </summary>
internal sealed class MotorAnimatorParameters(Animator animator)
{
    public const string InputHorizontal = "InputHorizontal";
    public const string InputVertical = "InputVertical";
    public const string InputMagnitude = "InputMagnitude";
    public const string IsGrounded = "IsGrounded";
    public const string IsStrafing = "IsStrafing";
    public const string IsSprinting = "IsSprinting";
    public const string GroundDistance = "GroundDistance";
    public const string VerticalVelocity = "VerticalVelocity";

    /// <summary>
    /// Smooths the three input floats only; ground distance and vertical velocity are written as
    /// they are.
    /// </summary>
    const float DampTime = 0.1f;

    static readonly int inputHorizontal = Animator.StringToHash(InputHorizontal);
    static readonly int inputVertical = Animator.StringToHash(InputVertical);
    static readonly int inputMagnitude = Animator.StringToHash(InputMagnitude);
    static readonly int isGrounded = Animator.StringToHash(IsGrounded);
    static readonly int isStrafing = Animator.StringToHash(IsStrafing);
    static readonly int isSprinting = Animator.StringToHash(IsSprinting);
    static readonly int groundDistance = Animator.StringToHash(GroundDistance);
    static readonly int verticalVelocity = Animator.StringToHash(VerticalVelocity);

    AnimatorController? _checked;
    /// <summary>
    /// Needed because null is also a valid controller: without it, a first call with no controller
    /// would match the initial null in _checked and leave every flag false, so nothing would be
    /// written.
    /// </summary>
    bool _bound;
    bool _horizontal, _vertical, _magnitude, _grounded, _strafing, _sprinting, _distance, _vertVelocity;

    /// <summary>
    /// <paramref name="local"/>: the motion in the character's own directions (X right, Y forward, unit circle);
    /// <paramref name="magnitude"/>: how hard the player pushes (0 while frozen).
    /// </summary>
    public void Apply(Vector2 local, float magnitude, ThirdPersonMotor motor, float dt)
    {
        if (!animator.IsActiveAndEnabled)
            return;
        // Must come before the flags are read, or a newly assigned controller would be driven with
        // the flags of the previous one.
        Bind();
        if (_horizontal)
            animator.SetFloat(inputHorizontal, local.X, DampTime, dt);
        if (_vertical)
            animator.SetFloat(inputVertical, local.Y, DampTime, dt);
        if (_magnitude)
            animator.SetFloat(inputMagnitude, magnitude, DampTime, dt);
        if (_grounded)
            animator.SetBool(isGrounded, motor.IsGrounded);
        if (_strafing)
            animator.SetBool(isStrafing, motor.IsStrafing);
        // With a magnitude of 0 this writes false even while the motor reports sprinting.
        if (_sprinting)
            animator.SetBool(isSprinting, motor.IsSprinting && magnitude > 0);
        if (_distance)
            animator.SetFloat(groundDistance, motor.GroundDistance);
        // A motor without a body counts as having no vertical speed.
        if (_vertVelocity)
            animator.SetFloat(verticalVelocity, motor.Body?.Velocity.Y ?? 0);
    }

    void Bind()
    {
        var controller = animator.Controller;
        if (_bound && controller == _checked)
            return;
        _bound = true;
        _checked = controller;
        _horizontal = Has(controller, InputHorizontal, AnimatorParameterType.Float);
        _vertical = Has(controller, InputVertical, AnimatorParameterType.Float);
        _magnitude = Has(controller, InputMagnitude, AnimatorParameterType.Float);
        _grounded = Has(controller, IsGrounded, AnimatorParameterType.Bool);
        _strafing = Has(controller, IsStrafing, AnimatorParameterType.Bool);
        _sprinting = Has(controller, IsSprinting, AnimatorParameterType.Bool);
        _distance = Has(controller, GroundDistance, AnimatorParameterType.Float);
        _vertVelocity = Has(controller, VerticalVelocity, AnimatorParameterType.Float);
    }

    static bool Has(AnimatorController? controller, string name, AnimatorParameterType type)
    {
        if (controller is null)
            return true;
        foreach (var p in controller.Parameters)
        {
            // The type must match too: a Bool named InputMagnitude leaves _magnitude false, so
            // SetFloat is not called for it.
            if (p.Name == name && p.Type == type)
                return true;
        }
        return false;
    }
}
