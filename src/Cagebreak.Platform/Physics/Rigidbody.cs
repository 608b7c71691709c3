using System.Numerics;
using Cagebreak.Platform.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cagebreak.Platform.Physics;

/// <summary>
/// Puts its object under the physics simulation: gravity, forces and contacts move it, and after each fixed
/// step the body writes its pose to the object's transform. A kinematic body is moved by its transform
/// (or <see cref="MovePosition"/>) instead and pushes dynamic bodies without being pushed. The colliders on
/// its object and below it (down to another rigid body) are its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1;
    float _drag;
    float _angularDrag = 0.05f;
    float _friction = 0.2f;
    float _bounciness;
    bool _useGravity = true;
    bool _isKinematic;
    bool _continuous;
    bool _freezeRotation;
    Vector3 _velocity;
    Vector3 _angularVelocity;
    Vector3 _force;
    Vector3 _torque;
    Vector3? _moveTarget;
    Quaternion? _rotateTarget;

    internal PhysicsWorld? Physics;
    internal RigidBody? Body;
    internal bool MassDirty;
    internal long WrittenSignature;
    internal Vector3 WrittenScale;
    internal JVector TestedPosition;
    internal JQuaternion TestedOrientation;
    internal int Serial;
    internal Vector3 PreStepVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-6f);
            MassDirty = true;
        }
    }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0, value);
            ApplySettings();
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0, value);
            ApplySettings();
        }
    }

    /// <summary>Sliding friction of this body's contacts; a contact uses the smaller value of its two sides (so 0 makes a body slide along anything).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0, value);
            ApplySettings();
        }
    }

    /// <summary>Restitution of this body's contacts (0: no bounce, 1: full bounce); a contact uses the larger of its two sides.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0, 1);
            ApplySettings();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            ApplySettings();
        }
    }

    /// <summary>
    /// A kinematic body follows its transform and <see cref="MovePosition"/>; forces and contacts do not move it.
    /// Turning kinematic stops the body where it is.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            if (value)
            {
                _velocity = Vector3.Zero;
                _angularVelocity = Vector3.Zero;
            }
            if (Body is not null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    Body.Velocity = JVector.Zero;
                    Body.AngularVelocity = JVector.Zero;
                }
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Continuous collision detection: for small fast bodies that would otherwise pass through thin walls.</summary>
    public bool Continuous
    {
        get => _continuous;
        set
        {
            _continuous = value;
            ApplySettings();
        }
    }

    /// <summary>The body only translates; contacts and torques never turn it (characters).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            ApplySettings();
        }
    }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToNumerics();
        set
        {
            _velocity = value;
            if (Body is not null)
            {
                Body.Velocity = value.ToJ();
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity.ToNumerics();
        set
        {
            _angularVelocity = value;
            if (Body is not null)
            {
                Body.AngularVelocity = value.ToJ();
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position: the simulation's while registered, the transform's before.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : Body.Position.ToNumerics();
        set
        {
            Transform.Position = value;
            Physics?.TeleportBody(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Orientation.ToNumerics();
        set
        {
            Transform.Rotation = value;
            Physics?.TeleportBody(this);
        }
    }

    /// <summary>True while the simulation has put the body to sleep (it rests and costs nothing).</summary>
    public bool IsSleeping => Body is { IsActive: false };

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Adds a force (or acceleration, impulse, velocity change) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                _force += force;
                WakeUp();
                break;
            case ForceMode.Acceleration:
                _force += force * _mass;
                WakeUp();
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            default:
                Velocity += force;
                break;
        }
    }

    /// <summary>Adds a torque about the centre of mass (world axes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                _torque += torque;
                WakeUp();
                break;
            case ForceMode.Impulse:
                // An impulse is a torque that acts for exactly one step.
                _torque += torque / World.Clock.FixedDeltaTime;
                WakeUp();
                break;
            case ForceMode.Acceleration:
                AngularVelocity += torque * World.Clock.FixedDeltaTime;
                break;
            default:
                AngularVelocity += torque;
                break;
        }
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> during the next fixed step, pushing what is in the
    /// way; a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic && Body is not null)
            _moveTarget = position;
        else
            Position = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next fixed step; a dynamic body at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic && Body is not null)
            _rotateTarget = Quaternion.Normalize(rotation);
        else
            Rotation = rotation;
    }

    protected internal override void OnEnable() => World.Physics().Register(this);

    protected internal override void OnDisable() => Physics?.Unregister(this);

    internal void CreateBody(Jitter2.World world)
    {
        var body = world.CreateRigidBody();
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Position = Transform.Position.ToJ();
        body.Orientation = Transform.Rotation.ToJ();
        Body = body;
        ApplySettings();
        body.Velocity = _velocity.ToJ();
        body.AngularVelocity = _angularVelocity.ToJ();
        MassDirty = true;
        WrittenScale = Transform.LossyScale;
    }

    internal void ReleaseBody()
    {
        if (Body is not null)
        {
            _velocity = Body.Velocity.ToNumerics();
            _angularVelocity = Body.AngularVelocity.ToNumerics();
        }
        Body = null;
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
        _moveTarget = null;
        _rotateTarget = null;
    }

    void ApplySettings()
    {
        if (Body is null)
            return;
        var dt = World.Clock.FixedDeltaTime;
        Body.AffectedByGravity = _useGravity;
        Body.EnableCcd = _continuous;
        Body.Friction = _friction;
        Body.Restitution = _bounciness;
        Body.Damping = (Math.Clamp(_drag * dt, 0, 1), Math.Clamp(_angularDrag * dt, 0, 1));
        Body.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
    }

    internal void ApplyMass()
    {
        if (Body is null)
            return;
        MassDirty = false;
        if (Body.Shapes.Count > 0)
        {
            Body.SetMassInertia(_mass);
            return;
        }
        // A body without a collider still falls; give it the inertia of a small solid sphere.
        var i = 0.4f * _mass * 0.25f;
        var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        Body.SetMassInertia(inertia, _mass, false);
    }

    /// <summary>Before a step: the forces gathered since the last one, and the kinematic move towards its target.</summary>
    internal void BeforeStep(float dt)
    {
        var body = Body!;
        PreStepVelocity = body.Velocity.ToNumerics();
        if (_force != Vector3.Zero)
            body.Force = _force.ToJ();
        if (_torque != Vector3.Zero)
            body.Torque = _torque.ToJ();
        if (!_isKinematic)
            return;
        if (_moveTarget is { } target)
        {
            body.Velocity = ((target - body.Position.ToNumerics()) / dt).ToJ();
            body.SetActivationState(true);
        }
        if (_rotateTarget is { } rotation)
        {
            var from = body.Orientation.ToNumerics();
            var delta = Quaternion.Normalize(rotation * Quaternion.Conjugate(from));
            if (delta.W < 0)
                delta = -delta;
            var sin = MathF.Sqrt(MathF.Max(0, 1 - delta.W * delta.W));
            var angle = 2 * MathF.Atan2(sin, delta.W);
            var axis = sin > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sin : Vector3.Zero;
            body.AngularVelocity = (axis * (angle / dt)).ToJ();
            body.SetActivationState(true);
        }
    }

    /// <summary>After a step: land kinematic moves exactly, and hand the pose to the transform when the body moved.</summary>
    internal bool AfterStep()
    {
        var body = Body!;
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
        body.Force = JVector.Zero;
        body.Torque = JVector.Zero;
        if (_isKinematic)
        {
            if (_moveTarget is null && _rotateTarget is null)
                return false;
            if (_moveTarget is { } target)
                body.Position = target.ToJ();
            if (_rotateTarget is { } rotation)
                body.Orientation = rotation.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            _moveTarget = null;
            _rotateTarget = null;
        }
        var t = Transform;
        var position = body.Position.ToNumerics();
        var orientation = body.Orientation.ToNumerics();
        if (t.Position == position && t.Rotation == orientation)
            return false;
        t.Position = position;
        t.Rotation = orientation;
        return true;
    }
}
