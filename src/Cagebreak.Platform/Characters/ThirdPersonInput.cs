using System.Numerics;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Characters;

/// <summary>
/// The owner's hands on a <see cref="ThirdPersonMotor"/>: each frame it reads the move input (the on-screen
/// joystick in mobile mode, otherwise two input axes), the orbit input for the <see cref="ThirdPersonCamera"/>
/// (the look pad in mobile mode, otherwise two input axes) and the jump, sprint and strafe keys. At start it
/// attaches the scene's follow camera to its avatar and takes the look pad from the object tagged "TouchPad".
/// </summary>
public sealed class ThirdPersonInput : Component
{
    /// <summary>The look pad's pixels per frame are scaled by frame time and this factor into orbit input.</summary>
    public const float LookPadFactor = 8f;

    /// <summary>The tag of the scene object whose component provides the look input.</summary>
    public const string LookPadTag = "TouchPad";

    ThirdPersonMotor? _motor;
    bool _released;
    float _fallbackYaw;

    /// <summary>Touch controls: the joystick moves and the look pad orbits, instead of the axes.</summary>
    public bool Mobile;

    /// <summary>The on-screen stick read in mobile mode; the scene's first one when not set.</summary>
    public Joystick? Joystick;

    /// <summary>The look pad read in mobile mode; taken from the object tagged "TouchPad" when not set.</summary>
    public ILookInput? LookPad;

    /// <summary>The follow camera; the scene's first one when not set.</summary>
    public ThirdPersonCamera? Camera;

    public string HorizontalInput = "Horizontal";

    public string VerticalInput = "Vertical";

    public string RotateCameraXInput = "Mouse X";

    public string RotateCameraYInput = "Mouse Y";

    public Key JumpKey = Key.Space;

    /// <summary>Held: the motor moves at its running speed.</summary>
    public Key SprintKey = Key.LeftShift;

    /// <summary>Pressed: switches strafing on or off.</summary>
    public Key StrafeKey = Key.Tab;

    /// <summary>The move input read in the last frame (X sideways, Y forward).</summary>
    public Vector2 MoveInput { get; private set; }

    /// <summary>The orbit input read in the last frame, as handed to the camera.</summary>
    public Vector2 OrbitInput { get; private set; }

    protected internal override void Start()
    {
        _motor = GetComponent<ThirdPersonMotor>();
        if (_motor is null || _motor.IsRemote || _released)
        {
            Enabled = false;
            return;
        }
        // Without a camera the input stays relative to the heading the avatar started with, so that
        // turning towards the input does not turn the input with it.
        _fallbackYaw = YawOf(Transform.Forward);
        Camera ??= World.FindObjectOfType<ThirdPersonCamera>();
        Camera?.SetMainTarget(Transform);
        Camera?.Snap();
        FindTouchControls();
    }

    protected internal override void Update()
    {
        if (_motor is null || _motor.IsRemote)
            return;
        var input = World.Input;
        if (Mobile)
            FindTouchControls();

        var move = Mobile
            ? Joystick is { IsActiveAndEnabled: true } stick ? stick.Value : Vector2.Zero
            : new Vector2(input.GetAxis(HorizontalInput), input.GetAxis(VerticalInput));
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y))
            move = Vector2.Zero;
        if (move.LengthSquared() > 1)
            move = Vector2.Normalize(move);
        MoveInput = move;

        Vector2 orbit;
        if (Mobile)
        {
            var look = LookPad?.LookInput() ?? Vector2.Zero;
            orbit = look * (World.Clock.DeltaTime * LookPadFactor);
        }
        else
        {
            orbit = new Vector2(input.GetAxis(RotateCameraXInput), input.GetAxis(RotateCameraYInput));
        }
        OrbitInput = orbit;
        Camera?.RotateCamera(orbit.X, orbit.Y);

        _motor.IsSprinting = input.GetKey(SprintKey);
        if (input.GetKeyDown(StrafeKey))
            _motor.IsStrafing = !_motor.IsStrafing;
        if (input.GetKeyDown(JumpKey))
            _motor.JumpBtnClick();

        var yaw = Camera is { Target: not null } ? Camera.Yaw : _fallbackYaw;
        _motor.SetInput(move, yaw);
    }

    /// <summary>Stops reading input for good and lets the camera go if it followed this avatar (a remote copy).</summary>
    internal void ReleaseControl()
    {
        _released = true;
        if (Camera?.Target == Transform)
            Camera.SetMainTarget(null);
        else if (World.FindObjectOfType<ThirdPersonCamera>() is { } camera && camera.Target == Transform)
            camera.SetMainTarget(null);
        MoveInput = Vector2.Zero;
        OrbitInput = Vector2.Zero;
        Enabled = false;
    }

    void FindTouchControls()
    {
        if (!Mobile)
            return;
        Joystick ??= World.FindObjectOfType<Joystick>();
        if (LookPad is null && World.FindWithTag(LookPadTag) is { } pad)
            LookPad = pad.GetComponent<ILookInput>();
    }

    static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * Angles.Rad2Deg;
}
