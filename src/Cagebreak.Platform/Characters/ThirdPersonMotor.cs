using System.Numerics;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Characters;

/// <summary>
/// The locomotion of a human avatar: a physics capsule (a <see cref="Rigidbody"/> that only translates and a
/// <see cref="CapsuleCollider"/> on the same object) whose velocity the motor sets every fixed step from the
/// move input. It keeps to walkable ground (a sphere probe under the feet, a slope limit), slides along walls,
/// jumps on request and turns the character towards where it goes (or, strafing, to the camera's heading).
/// <see cref="ThirdPersonInput"/> feeds it on the owner's client; other clients turn their copy into a
/// remote one with <see cref="MakeRemote"/>.
/// </summary>
public sealed class ThirdPersonMotor : Component
{
    // The probe sphere is a little thinner than the capsule so it never starts inside the ground it rests on,
    // and starts a little above the feet for the same reason.
    const float ProbeShrink = 0.9f;
    const float ProbeLift = 0.1f;
    // How close to the ground a falling character must come before it counts as landed.
    const float LandingTolerance = 0.05f;
    // Steep surfaces are looked for this much above the feet, so the ground under them is not taken for a wall.
    const float WallProbeLift = 0.05f;
    const float Skin = 0.02f;
    const float MinJumpAirTime = 0.1f;
    const float MaxSnapSpeed = 10f;

    Rigidbody? _body;
    CapsuleCollider? _capsule;
    MotorAnimatorParameters? _animatorParameters;
    Vector2 _input;
    float _referenceYaw;
    bool _jumpPending;
    float _airTime;
    bool _gravityOn = true;
    bool _reportedMissingParts;

    /// <summary>The free-movement speeds; <see cref="SetSpeed"/> sets both.</summary>
    public readonly MovementSpeeds FreeSpeed = new();

    /// <summary>How high a jump lifts the feet, in metres.</summary>
    public float JumpHeight = 1.2f;

    /// <summary>The steepest ground, in degrees, the character walks on, climbs and jumps from; steeper ground blocks it.</summary>
    public float SlopeLimit = 45f;

    /// <summary>How far below the feet ground still holds a walking character (it steps down instead of falling).</summary>
    public float GroundCheckDistance = 0.3f;

    /// <summary>What counts as ground and as a wall; trigger volumes never do.</summary>
    public int GroundLayers = Layers.DefaultRaycastLayers;

    /// <summary>How fast the character turns towards its heading, in degrees per second.</summary>
    public float RotationSpeed = 720f;

    /// <summary>How fast the character can change its horizontal velocity while airborne, in metres per second squared.</summary>
    public float AirAcceleration = 10f;

    /// <summary>The move input: X sideways, Y forward, relative to <see cref="ReferenceYaw"/>; inside the unit circle.</summary>
    public Vector2 MoveInput => _input;

    /// <summary>The heading, in degrees about the vertical, that the move input is relative to (the camera's).</summary>
    public float ReferenceYaw => _referenceYaw;

    /// <summary>While set, the character moves at <see cref="MovementSpeeds.RunningSpeed"/>.</summary>
    public bool IsSprinting { get; set; }

    /// <summary>While set, the character keeps facing <see cref="ReferenceYaw"/> and steps sideways instead of turning.</summary>
    public bool IsStrafing { get; set; }

    /// <summary>The ground probe met something under the feet at the last fixed step.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The normal of the ground under the feet; up when not grounded.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>The angle between the ground and the horizontal, in degrees; 0 when not grounded.</summary>
    public float GroundAngle { get; private set; }

    /// <summary>How far the feet are above the ground the probe found; the probe's reach when it found none.</summary>
    public float GroundDistance { get; private set; }

    /// <summary>From a jump's take-off until the character lands again.</summary>
    public bool IsJumping { get; private set; }

    /// <summary>Both speeds are zero: the character neither moves nor jumps.</summary>
    public bool IsMovementStopped => !(FreeSpeed.WalkSpeed > 0) && !(FreeSpeed.RunningSpeed > 0);

    /// <summary>Grounded on ground within the slope limit.</summary>
    public bool IsOnWalkableGround => IsGrounded && GroundAngle <= SlopeLimit;

    /// <summary>Whether <see cref="JumpBtnClick"/> would jump now.</summary>
    public bool CanJump => !IsRemote && Enabled && IsOnWalkableGround && !IsJumping && !_jumpPending && !IsMovementStopped;

    /// <summary>This copy belongs to another client: it is moved only by its transform.</summary>
    public bool IsRemote { get; private set; }

    /// <summary>The capsule's body, taken at creation.</summary>
    public Rigidbody? Body => _body;

    /// <summary>The main collider, taken at creation.</summary>
    public CapsuleCollider? Capsule => _capsule;

    /// <summary>Sets the walk speed to <paramref name="wSpeed"/> and the running speed to <paramref name="rSpeed"/>, from the next fixed step on. (0, 0) freezes the character.</summary>
    public void SetSpeed(float wSpeed, float rSpeed)
    {
        FreeSpeed.WalkSpeed = float.IsFinite(wSpeed) ? MathF.Max(0, wSpeed) : 0;
        FreeSpeed.RunningSpeed = float.IsFinite(rSpeed) ? MathF.Max(0, rSpeed) : 0;
    }

    /// <summary>Jumps at the next fixed step if the character may jump now (<see cref="CanJump"/>); otherwise does nothing.</summary>
    public void JumpBtnClick()
    {
        if (CanJump)
            _jumpPending = true;
    }

    /// <summary>The move input for the coming steps: <paramref name="move"/> (clamped to the unit circle) relative to <paramref name="referenceYaw"/> degrees.</summary>
    public void SetInput(Vector2 move, float referenceYaw)
    {
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y))
            move = Vector2.Zero;
        if (move.LengthSquared() > 1)
            move = Vector2.Normalize(move);
        _input = move;
        _referenceYaw = float.IsFinite(referenceYaw) ? referenceYaw : _referenceYaw;
    }

    /// <summary>
    /// Turns this copy into one that another client drives: the motor and its input switch off, the body becomes
    /// kinematic without gravity (it neither falls nor pushes), and the main collider becomes a trigger volume, so
    /// the copy still reports what it passes through. A camera that followed it lets go.
    /// </summary>
    public void MakeRemote()
    {
        IsRemote = true;
        _jumpPending = false;
        IsJumping = false;
        _input = Vector2.Zero;
        _body ??= GetComponent<Rigidbody>();
        _capsule ??= FindMainCollider();
        if (_body is not null)
        {
            _body.IsKinematic = true;
            _body.UseGravity = false;
            _gravityOn = false;
        }
        if (_capsule is not null)
            _capsule.IsTrigger = true;
        GetComponent<ThirdPersonInput>()?.ReleaseControl();
        Enabled = false;
    }

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _capsule = FindMainCollider();
        if (_body is not null)
        {
            _body.FreezeRotation = true;
            _body.Friction = 0;
            _gravityOn = _body.UseGravity;
        }
    }

    protected internal override void Start()
    {
        if (GetComponent<Animator>() is { } animator)
            _animatorParameters = new MotorAnimatorParameters(animator);
    }

    protected internal override void FixedUpdate()
    {
        if (IsRemote || _body is null || _capsule is null || !_body.IsActiveAndEnabled || _body.IsKinematic)
        {
            ReportMissingParts();
            return;
        }
        var dt = World.Clock.FixedDeltaTime;
        var velocity = _body.Velocity;
        if (IsJumping)
            _airTime += dt;
        ProbeGround(velocity);

        var desired = BlockSteepSurfaces(DesiredVelocity(), dt);
        var stopped = IsMovementStopped;
        var walkable = IsOnWalkableGround;
        if (_jumpPending)
        {
            _jumpPending = false;
            if (walkable && !stopped && !IsJumping)
            {
                var gravity = World.Physics().Gravity.Length();
                velocity = desired + (Vector3.UnitY * MathF.Sqrt(2 * gravity * MathF.Max(0, JumpHeight)));
                IsJumping = true;
                _airTime = 0;
                IsGrounded = false;
                walkable = false;
            }
        }
        else if (walkable && !IsJumping)
        {
            velocity = AlongGround(desired);
            var rest = RestGap(GroundNormal.Y);
            if (GroundDistance > rest + 0.005f)
                velocity.Y -= MathF.Min((GroundDistance - rest) / dt, MaxSnapSpeed);
        }
        else
        {
            var horizontal = new Vector2(velocity.X, velocity.Z);
            var target = new Vector2(desired.X, desired.Z);
            horizontal = stopped ? Vector2.Zero : MoveTowards(horizontal, target, AirAcceleration * dt);
            velocity = new Vector3(horizontal.X, velocity.Y, horizontal.Y);
            if (IsGrounded && GroundNormal.Y < 0.999f)
                velocity = StopGoingInto(velocity, GroundNormal);
        }

        // Standing on walkable ground the motor holds the character up itself; gravity would only make it creep
        // down slopes (its capsule has no friction).
        SetGravity(!(walkable && !IsJumping));
        _body.Velocity = velocity;
        Turn(desired, dt);
    }

    protected internal override void Update()
    {
        if (_animatorParameters is null || IsRemote)
            return;
        var magnitude = IsMovementStopped ? 0 : _input.Length();
        var local = Vector2.Zero;
        if (magnitude > 0 && _body is not null)
        {
            var v = _body.Velocity;
            var facing = Transform.InverseTransformDirection(new Vector3(v.X, 0, v.Z));
            var speed = MathF.Max(CurrentSpeed(), 1e-3f);
            local = new Vector2(facing.X, facing.Z) / speed;
            if (local.LengthSquared() > 1)
                local = Vector2.Normalize(local);
        }
        _animatorParameters.Apply(local, magnitude, this, World.Clock.DeltaTime);
    }

    float CurrentSpeed() => IsSprinting ? FreeSpeed.RunningSpeed : FreeSpeed.WalkSpeed;

    /// <summary>Where the input wants to go, in world directions, at the current speed (horizontal).</summary>
    Vector3 DesiredVelocity()
    {
        if (IsMovementStopped || _input == Vector2.Zero)
            return Vector3.Zero;
        var yaw = _referenceYaw * Angles.Deg2Rad;
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0, -forward.X);
        return ((right * _input.X) + (forward * _input.Y)) * MathF.Max(0, CurrentSpeed());
    }

    Vector3 FeetSphereCentre()
    {
        var capsule = _capsule!;
        var scale = Transform.LossyScale;
        var radius = capsule.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var halfHeight = MathF.Max(capsule.Height * MathF.Abs(scale.Y) / 2, radius);
        return Transform.TransformPoint(capsule.Center) - (Vector3.UnitY * (halfHeight - radius));
    }

    float CapsuleRadius()
    {
        var scale = Transform.LossyScale;
        return _capsule!.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
    }

    // The gap the thinner probe sphere leaves above ground of the given steepness while the capsule rests on it.
    float RestGap(float normalY) => CapsuleRadius() * (1 - ProbeShrink) / MathF.Max(normalY, 0.05f);

    void ProbeGround(Vector3 velocity)
    {
        var wasGrounded = IsGrounded;
        var radius = CapsuleRadius();
        var origin = FeetSphereCentre() + (Vector3.UnitY * ProbeLift);
        var reach = GroundCheckDistance + ProbeLift + (radius * (1 - ProbeShrink) * 4);
        var physics = World.Physics();
        var rising = IsJumping && (_airTime < MinJumpAirTime || velocity.Y > 0);
        if (!rising && physics.SphereCast(origin, radius * ProbeShrink, -Vector3.UnitY, out var hit, reach, GroundLayers, QueryTriggerInteraction.Ignore, _body))
        {
            var gap = MathF.Max(0, hit.Distance - ProbeLift);
            var normal = hit.Normal.Y > 0 ? hit.Normal : Vector3.UnitY;
            var rest = RestGap(normal.Y);
            var tolerance = wasGrounded && !IsJumping ? GroundCheckDistance : LandingTolerance;
            GroundDistance = gap;
            if (gap <= rest + tolerance)
            {
                IsGrounded = true;
                GroundNormal = normal;
                GroundAngle = MathF.Acos(Math.Clamp(normal.Y, -1, 1)) * Angles.Rad2Deg;
                if (IsJumping && velocity.Y <= 0.01f)
                    IsJumping = false;
                return;
            }
        }
        else
        {
            GroundDistance = reach - ProbeLift;
        }
        IsGrounded = false;
        GroundNormal = Vector3.UnitY;
        GroundAngle = 0;
    }

    /// <summary>Takes away the part of <paramref name="desired"/> that runs into surfaces steeper than the slope limit ahead.</summary>
    Vector3 BlockSteepSurfaces(Vector3 desired, float dt)
    {
        if (desired == Vector3.Zero)
            return desired;
        var radius = CapsuleRadius();
        var origin = FeetSphereCentre() + (Vector3.UnitY * WallProbeLift);
        var physics = World.Physics();
        var maxNormalY = MathF.Cos(SlopeLimit * Angles.Deg2Rad);
        // Twice, so a corner between two walls stops the character instead of pushing it through the second one.
        for (var pass = 0; pass < 2 && desired.LengthSquared() > 1e-8f; pass++)
        {
            var speed = desired.Length();
            var direction = desired / speed;
            var reach = (Skin * 2) + (speed * dt * 2) + 0.05f;
            if (!physics.SphereCast(origin, radius - Skin, direction, out var hit, reach, GroundLayers, QueryTriggerInteraction.Ignore, _body))
                break;
            if (hit.Normal.Y >= maxNormalY)
                break;
            // Close the gap to the surface this step, but go no further into it.
            var across = new Vector3(hit.Normal.X, 0, hit.Normal.Z);
            if (across.LengthSquared() < 1e-8f)
                break;
            across = Vector3.Normalize(across);
            var into = -Vector3.Dot(desired, across);
            var gap = hit.Distance * -Vector3.Dot(direction, across);
            var allowed = MathF.Max(0, (gap - Skin) / dt);
            if (into <= allowed)
                break;
            desired += across * (into - allowed);
        }
        return desired;
    }

    /// <summary>Removes the horizontal part of <paramref name="velocity"/> that goes into a surface with <paramref name="normal"/>.</summary>
    static Vector3 StopGoingInto(Vector3 velocity, Vector3 normal)
    {
        var across = new Vector3(normal.X, 0, normal.Z);
        if (across.LengthSquared() < 1e-8f)
            return velocity;
        across = Vector3.Normalize(across);
        var into = Vector3.Dot(velocity, across);
        return into < 0 ? velocity - (across * into) : velocity;
    }

    /// <summary>The horizontal <paramref name="desired"/> velocity laid onto the ground plane at the same speed.</summary>
    Vector3 AlongGround(Vector3 desired)
    {
        var speed = desired.Length();
        if (speed < 1e-6f)
            return Vector3.Zero;
        var normal = GroundNormal;
        var along = desired - (normal * Vector3.Dot(desired, normal));
        return along.LengthSquared() < 1e-10f ? desired : Vector3.Normalize(along) * speed;
    }

    void Turn(Vector3 desired, float dt)
    {
        float targetYaw;
        if (IsStrafing)
            targetYaw = _referenceYaw;
        else if (new Vector2(desired.X, desired.Z).LengthSquared() > 1e-4f)
            targetYaw = MathF.Atan2(desired.X, desired.Z) * Angles.Rad2Deg;
        else
            return;
        var forward = Transform.Forward;
        var currentYaw = MathF.Atan2(forward.X, forward.Z) * Angles.Rad2Deg;
        var delta = DeltaAngle(currentYaw, targetYaw);
        if (MathF.Abs(delta) < 0.01f)
            return;
        var step = Math.Clamp(delta, -RotationSpeed * dt, RotationSpeed * dt);
        _body!.Rotation = Angles.Euler(0, currentYaw + step, 0);
    }

    void SetGravity(bool on)
    {
        if (_gravityOn == on)
            return;
        _gravityOn = on;
        _body!.UseGravity = on;
    }

    void ReportMissingParts()
    {
        if (IsRemote || _reportedMissingParts || (_body is not null && _capsule is not null))
            return;
        _reportedMissingParts = true;
        World.Log.Fault($"{GameObject.Name}: the third-person motor needs a rigid body and a capsule collider on its object.");
    }

    CapsuleCollider? FindMainCollider()
    {
        CapsuleCollider? first = null;
        foreach (var c in GetComponents<CapsuleCollider>())
        {
            if (!c.IsTrigger)
                return c;
            first ??= c;
        }
        return first;
    }

    internal static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return d;
    }

    static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var delta = target - current;
        var length = delta.Length();
        return length <= maxDelta || length < 1e-6f ? target : current + (delta / length * maxDelta);
    }
}
