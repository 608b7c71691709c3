using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Navigation;

/// <summary>
/// Finds and follows paths on its world's walkable grid.
/// <para>
/// Position: the agent keeps its own position on the ground (<see cref="NextPosition"/>). With
/// <see cref="UpdatePosition"/> it walks that position along the path each frame, after the each-frame callbacks,
/// and writes it to its object; if something else moves the object meanwhile, the agent carries on from there.
/// Without it the agent never moves its object: its position follows the object (read afresh by every query and
/// every frame), and whoever moves the object steers by <see cref="DesiredVelocity"/>.
/// </para>
/// <para>
/// Remaining distance: the length of the rest of the path, from the agent's position through the corners still
/// ahead. It is never "unknown" (every path is held whole): with no path, or once arrived, it is 0; while a new
/// path is pending it is still that of the path being followed (0 if none).
/// </para>
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>A corner closer than this counts as passed and the agent steers for the next one.</summary>
    public const float CornerRadius = 0.1f;

    /// <summary>With auto-braking the agent slows down over this last stretch of its path.</summary>
    public const float BrakingDistance = 1f;

    /// <summary>How far <see cref="Warp"/> looks for a walkable point around the asked-for position.</summary>
    public const float WarpSearchDistance = 2f;

    const float ArrivalTolerance = 1e-3f;
    const float MinBrakingFactor = 0.1f;

    NavPath _path = new();
    NavPath _next = new();
    float[] _suffix = [];
    NavMeshSystem? _system;
    Vector3 _position;
    Vector3 _lastWritten;
    Vector3 _lastStepPosition;
    Vector3 _velocity;
    Vector3 _destination;
    Vector3 _pathTarget;
    int _corner;
    int _pathVersion;
    float _currentSpeed;
    bool _hasPath;
    bool _pending;
    bool _updatePosition = true;
    bool _isStopped;

    /// <summary>Top speed along the path, metres per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the agent turns its object towards where it walks, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>How fast the agent gains (and, without braking, loses) speed, metres per second squared; 0 or less changes speed at once.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>The agent stops this far (along the path) before the end.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down over the last metre instead of arriving at full speed.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object towards the direction of travel (agents that update their position only).</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Move the object along the path; when false the agent only reports where it wants to go.</summary>
    public bool UpdatePosition
    {
        get => _updatePosition;
        set
        {
            if (_updatePosition == value)
                return;
            _updatePosition = value;
            if (_gameObjectAttached)
                TakeObjectPosition();
        }
    }

    /// <summary>Halts the agent on its path: the path is kept, velocity and desired velocity are zero until cleared.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value)
            {
                _currentSpeed = 0;
                _velocity = Vector3.Zero;
            }
        }
    }

    /// <summary>The destination last given; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>True while a path has been asked for and waits for a later tick's search budget.</summary>
    public bool PathPending => _pending;

    /// <summary>True while the agent holds a path it has not finished.</summary>
    public bool HasPath => _hasPath;

    /// <summary>Whether the current path reaches the destination (<see cref="NavPathStatus.Partial"/> when it cannot).</summary>
    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.Invalid;

    /// <summary>The current path's corners, the first being where the path started; empty without a path.</summary>
    public IReadOnlyList<Vector3> PathCorners => _hasPath ? _path.Corners : [];

    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 SteeringTarget
    {
        get
        {
            Sync();
            return _hasPath ? SteeringCorner() : _position;
        }
    }

    /// <summary>The agent's own position on the ground (see the class notes).</summary>
    public Vector3 NextPosition
    {
        get
        {
            Sync();
            return _position;
        }
    }

    /// <summary>Length of the rest of the path (see the class notes).</summary>
    public float RemainingDistance
    {
        get
        {
            Sync();
            return Remaining();
        }
    }

    /// <summary>
    /// Where the agent wants to go, at the speed it wants: towards the steering corner at <see cref="Speed"/>, less
    /// over the last metre with auto-braking; zero when stopped, without a path, or within the stopping distance.
    /// </summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            if (!IsActiveAndEnabled || !_hasPath || _isStopped)
                return Vector3.Zero;
            Sync();
            var remaining = Remaining();
            if (remaining <= MathF.Max(StoppingDistance, ArrivalTolerance))
                return Vector3.Zero;
            var direction = SteeringCorner() - _position;
            direction.Y = 0;
            var length = direction.Length();
            return length < 1e-6f ? Vector3.Zero : direction / length * DesiredSpeed(remaining);
        }
    }

    /// <summary>How the agent moved over the last frame: its own walk, or its object's motion when it does not update position.</summary>
    public Vector3 Velocity => _isStopped ? Vector3.Zero : _velocity;

    /// <summary>True when the agent is active and enabled and a walkable point lies within a metre of it.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            var mesh = _system?.Mesh;
            if (!IsActiveAndEnabled || mesh is null)
                return false;
            Sync();
            return mesh.SamplePosition(Transform.Position, NavMesh.StartSnapDistance, NavMesh.AllAreas, out _);
        }
    }

    bool _gameObjectAttached;

    /// <summary>
    /// Asks for a path to <paramref name="target"/>. A path that needs no grid search (straight line of sight) or that
    /// fits this tick's budget is ready at once; otherwise <see cref="PathPending"/> is true until a later tick serves
    /// it, and the agent keeps following its old path meanwhile. Repeating the current destination does nothing.
    /// False when the agent is disabled, nothing is baked, or the agent is not on the walkable area.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var mesh = _system?.Mesh;
        if (!IsActiveAndEnabled || _system is null || mesh is null || !IsFinite(target))
            return false;
        Sync();
        if (!mesh.SamplePosition(_position, NavMesh.StartSnapDistance, NavMesh.AllAreas, out _))
            return false;
        _destination = target;
        if (_pending)
            return true;
        if (_hasPath && _pathVersion == _system.MeshVersion && Vector3.DistanceSquared(target, _pathTarget) < 1e-8f)
            return true;
        var answer = mesh.CalculatePath(_position, target, _next, allowSearch: false);
        if (answer == PathAnswer.NeedsSearch)
        {
            if (!_system.Request(this))
            {
                // Keep following the old path until the new one is served.
                _pending = true;
                return true;
            }
            answer = mesh.CalculatePath(_position, target, _next, allowSearch: true);
        }
        Install(answer);
        return answer == PathAnswer.Done;
    }

    /// <summary>Clears the path and any pending request; the agent stands.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _pending = false;
        _system?.Withdraw(this);
        _path.Clear();
        _currentSpeed = 0;
        _velocity = Vector3.Zero;
    }

    /// <summary>
    /// Puts the agent, and its object, at the walkable point nearest to <paramref name="position"/> (within
    /// <see cref="WarpSearchDistance"/>) at once, without walking, and clears its path. False, and nothing moves,
    /// when there is no walkable point that near or nothing is baked.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var mesh = (_system ?? World.Navigation()).Mesh;
        if (mesh is null || !mesh.SamplePosition(position, WarpSearchDistance, NavMesh.AllAreas, out var hit))
            return false;
        ResetPath();
        Transform.Position = hit.Position;
        _position = hit.Position;
        _lastWritten = Transform.Position;
        _lastStepPosition = _position;
        return true;
    }

    protected internal override void OnEnable()
    {
        _gameObjectAttached = true;
        _system = World.Navigation();
        _system.Register(this);
        TakeObjectPosition();
    }

    protected internal override void OnDisable()
    {
        ResetPath();
        _system?.Unregister(this);
    }

    // ---- called by the system --------------------------------------------------------------------

    internal void ServeRequest()
    {
        if (!_pending)
            return;
        _pending = false;
        var mesh = _system?.Mesh;
        if (!IsActiveAndEnabled || mesh is null)
            return;
        Sync();
        Install(mesh.CalculatePath(_position, _destination, _next, allowSearch: true));
    }

    internal void MeshChanged()
    {
        var wanted = _hasPath || _pending;
        ResetPath();
        if (!wanted || _system?.Mesh is null || !IsActiveAndEnabled)
            return;
        _pending = true;
        if (_system.Request(this))
            ServeRequest();
    }

    internal void Step(float dt)
    {
        Sync();
        if (!_updatePosition)
        {
            // The object is moved by someone else; the agent only keeps up with it.
            if (_hasPath)
            {
                AdvanceCorners();
                if (_corner == _path.Corners.Count - 1 && HorizontalDistance(_position, _path.Corners[^1]) <= CornerRadius)
                    Arrive();
            }
            _velocity = dt > 0 ? (_position - _lastStepPosition) / dt : Vector3.Zero;
            _lastStepPosition = _position;
            return;
        }
        var before = _position;
        if (_hasPath && !_isStopped && dt > 0)
            Walk(dt);
        else if (!_hasPath || _isStopped)
            _currentSpeed = 0;
        if (_position != before)
        {
            Transform.Position = _position;
            _lastWritten = Transform.Position;
        }
        _velocity = dt > 0 ? (_position - before) / dt : Vector3.Zero;
        _lastStepPosition = _position;
        if (UpdateRotation && dt > 0)
            Turn(dt);
    }

    // ---- internals -------------------------------------------------------------------------------

    void TakeObjectPosition()
    {
        _position = Ground(Transform.Position);
        _lastWritten = Transform.Position;
        _lastStepPosition = _position;
    }

    /// <summary>Takes the object's position when the object is the authority, or when someone moved it since the agent did.</summary>
    void Sync()
    {
        if (!_gameObjectAttached)
            return;
        var p = Transform.Position;
        if (!_updatePosition || Vector3.DistanceSquared(p, _lastWritten) > 1e-8f)
        {
            _position = Ground(p);
            _lastWritten = p;
        }
    }

    Vector3 Ground(Vector3 p)
    {
        var mesh = _system?.Mesh;
        return mesh is null ? p : p with { Y = Math.Clamp(p.Y, mesh.Bounds.GroundMin, mesh.Bounds.GroundMax) };
    }

    /// <summary>Makes the path just computed into <see cref="_next"/> the current one.</summary>
    void Install(PathAnswer answer)
    {
        _pending = false;
        _pathVersion = _system?.MeshVersion ?? 0;
        _pathTarget = _destination;
        (_path, _next) = (_next, _path);
        _next.Clear();
        var corners = _path.Corners;
        if (answer != PathAnswer.Done || corners.Count < 2)
        {
            _hasPath = false;
            _path.Clear();
            return;
        }
        if (_suffix.Length < corners.Count)
            _suffix = new float[Math.Max(corners.Count, _suffix.Length * 2)];
        _suffix[corners.Count - 1] = 0;
        for (var i = corners.Count - 2; i >= 0; i--)
            _suffix[i] = _suffix[i + 1] + Vector3.Distance(corners[i], corners[i + 1]);
        _corner = 1;
        _hasPath = true;
        AdvanceCorners();
    }

    float Remaining() => _hasPath ? Vector3.Distance(_position, _path.Corners[_corner]) + _suffix[_corner] : 0;

    float DesiredSpeed(float remaining)
    {
        var speed = MathF.Max(0, Speed);
        if (!AutoBraking)
            return speed;
        var left = remaining - StoppingDistance;
        return left >= BrakingDistance ? speed : speed * MathF.Max(MinBrakingFactor, left / BrakingDistance);
    }

    Vector3 SteeringCorner() => _path.Corners[_corner];

    void AdvanceCorners()
    {
        var last = _path.Corners.Count - 1;
        while (_corner < last && HorizontalDistance(_position, _path.Corners[_corner]) <= CornerRadius)
            _corner++;
    }

    void Walk(float dt)
    {
        var remaining = Remaining();
        var left = remaining - MathF.Max(0, StoppingDistance);
        if (left <= ArrivalTolerance)
        {
            _currentSpeed = 0;
            if (remaining <= ArrivalTolerance)
                Arrive();
            return;
        }
        var desired = DesiredSpeed(remaining);
        _currentSpeed = Acceleration > 0 ? MoveTowards(_currentSpeed, desired, Acceleration * dt) : desired;
        var travel = MathF.Min(_currentSpeed * dt, left);
        var corners = _path.Corners;
        while (travel > 0)
        {
            var target = corners[_corner];
            var d = Vector3.Distance(_position, target);
            if (d <= travel)
            {
                _position = target;
                travel -= d;
                if (_corner == corners.Count - 1)
                    break;
                _corner++;
                continue;
            }
            _position += (target - _position) / d * travel;
            travel = 0;
        }
        AdvanceCorners();
        if (_corner == corners.Count - 1 && Vector3.DistanceSquared(_position, corners[^1]) <= ArrivalTolerance * ArrivalTolerance)
            Arrive();
    }

    void Arrive()
    {
        _position = _updatePosition ? _path.Corners[^1] : _position;
        _hasPath = false;
        _path.Clear();
        _currentSpeed = 0;
    }

    void Turn(float dt)
    {
        var v = _velocity with { Y = 0 };
        if (v.LengthSquared() < 1e-8f)
            return;
        var forward = Transform.Forward with { Y = 0 };
        var current = forward.LengthSquared() < 1e-8f ? 0 : MathF.Atan2(forward.X, forward.Z);
        var wanted = MathF.Atan2(v.X, v.Z);
        var delta = MathF.IEEERemainder(wanted - current, 2 * MathF.PI);
        var maxStep = MathF.Max(0, AngularSpeed) * Angles.Deg2Rad * dt;
        var yaw = current + Math.Clamp(delta, -maxStep, maxStep);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    static float HorizontalDistance(Vector3 a, Vector3 b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Z - b.Z) * (a.Z - b.Z)));

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
