using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Characters;

/// <summary>
/// The follow camera of the owner's avatar: it orbits a pivot above the avatar at <see cref="Distance"/>, turned by
/// <see cref="RotateCamera"/> within the pitch limits, follows the pivot smoothly, and pulls in at once when a
/// wall comes between the avatar and the camera (a sphere cast from the avatar's head), easing back out after.
/// Pulled in closer than <see cref="HideTargetWithin"/> (a corridor, a back to the wall) it would look from
/// inside the avatar's own body, so that body is left out of the picture (<see cref="Renderer.HiddenByCamera"/>)
/// until the camera has room again; whether the game shows the body stays its own business.
/// Put it on the object of the scene's main camera; <see cref="ThirdPersonInput"/> attaches its avatar.
/// </summary>
public sealed class ThirdPersonCamera : Component
{
    readonly List<Renderer> _hidden = [];
    Vector3 _pivot;
    bool _placed;
    float _currentDistance = -1;

    /// <summary>The followed avatar; nothing moves while null.</summary>
    public Transform? Target { get; private set; }

    /// <summary>How far behind the pivot the camera sits when nothing is in the way.</summary>
    public float Distance = 3.5f;

    /// <summary>How high above the avatar's position the pivot is (its head).</summary>
    public float Height = 1.6f;

    /// <summary>Sideways shift of the camera, for an over-the-shoulder view.</summary>
    public float RightOffset;

    /// <summary>Degrees of yaw per unit of horizontal orbit input.</summary>
    public float XSensitivity = 3f;

    /// <summary>Degrees of pitch per unit of vertical orbit input.</summary>
    public float YSensitivity = 3f;

    /// <summary>The lowest pitch in degrees (negative looks up from below).</summary>
    public float YMinLimit = -40f;

    /// <summary>The highest pitch in degrees (positive looks down from above).</summary>
    public float YMaxLimit = 80f;

    /// <summary>How quickly the pivot catches up with the avatar, per second; 0 follows rigidly.</summary>
    public float SmoothFollow = 12f;

    /// <summary>How quickly the camera moves back out after a wall let it go, per second.</summary>
    public float ReturnSpeed = 6f;

    /// <summary>The camera's own radius: it stays at least this far from walls.</summary>
    public float ClipRadius = 0.2f;

    /// <summary>
    /// Nearer than this to the avatar's head the camera hides the avatar's body: from there it would fill the
    /// view or be seen from inside.
    /// </summary>
    public float HideTargetWithin = 1.25f;

    /// <summary>What the camera keeps out of; by default everything solid but the characters.</summary>
    public int CullingLayers = Layers.DefaultRaycastLayers & ~(1 << Layers.Player) & ~(1 << Layers.Enemy);

    /// <summary>The orbit's heading in degrees about the vertical (0 looks along +Z).</summary>
    public float Yaw { get; private set; }

    /// <summary>The orbit's pitch in degrees, within the limits.</summary>
    public float Pitch { get; private set; } = 15f;

    /// <summary>How far behind the pivot the camera is now (less than <see cref="Distance"/> while pulled in).</summary>
    public float CurrentDistance => MathF.Max(_currentDistance, 0);

    /// <summary>Whether the followed avatar's body is hidden now, the camera being too close to it.</summary>
    public bool HidesTarget => _hidden.Count > 0;

    /// <summary>Follows <paramref name="target"/> (null stops), starting behind it.</summary>
    public void SetMainTarget(Transform? target)
    {
        ShowTarget();
        Target = target;
        _placed = false;
        if (target is null)
            return;
        var forward = target.Forward;
        Yaw = MathF.Atan2(forward.X, forward.Z) * Angles.Rad2Deg;
    }

    /// <summary>Turns the orbit: <paramref name="x"/> to the right, <paramref name="y"/> up (the camera lowers to look up).</summary>
    public void RotateCamera(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
            return;
        Yaw = ThirdPersonMotor.DeltaAngle(0, Yaw + (x * XSensitivity));
        Pitch = Math.Clamp(Pitch - (y * YSensitivity), MathF.Min(YMinLimit, YMaxLimit), MathF.Max(YMinLimit, YMaxLimit));
    }

    /// <summary>Puts the camera where it belongs now, without smoothing (after a teleport or a scene change).</summary>
    public void Snap()
    {
        _placed = false;
        Place(0);
    }

    protected internal override void LateUpdate() => Place(World.Clock.DeltaTime);

    protected internal override void OnDisable() => ShowTarget();

    void Place(float dt)
    {
        if (Target is null)
            return;
        if (Target.GameObject.IsDestroyed)
        {
            _hidden.Clear();
            Target = null;
            return;
        }
        var head = Target.Position + (Vector3.UnitY * Height);
        if (!_placed || SmoothFollow <= 0 || dt <= 0)
            _pivot = head;
        else
            _pivot = Vector3.Lerp(_pivot, head, 1 - MathF.Exp(-SmoothFollow * dt));

        var rotation = Angles.Euler(Pitch, Yaw, 0);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var wanted = _pivot + (right * RightOffset) + (back * Distance);

        // The cast runs from the avatar's own head, not the lagging pivot, so nothing solid lies between the two.
        var toWanted = wanted - head;
        var wantedLength = toWanted.Length();
        var allowed = wantedLength;
        if (wantedLength > 1e-4f && World.Physics().SphereCast(head, MathF.Max(ClipRadius, 0.01f), toWanted, out var hit, wantedLength, CullingLayers, QueryTriggerInteraction.Ignore))
            allowed = MathF.Max(0, hit.Distance - 0.01f);

        if (!_placed || allowed < _currentDistance || _currentDistance < 0)
            _currentDistance = allowed;
        else
            _currentDistance = MathF.Min(allowed, _currentDistance + (MathF.Max(ReturnSpeed, 0) * dt * MathF.Max(wantedLength, 1)));
        _placed = true;

        var direction = wantedLength > 1e-4f ? toWanted / wantedLength : back;
        Transform.SetPositionAndRotation(head + (direction * _currentDistance), rotation);
        if (_currentDistance < HideTargetWithin)
            HideTarget();
        else
            ShowTarget();
    }

    void HideTarget()
    {
        if (_hidden.Count > 0 || Target is null)
            return;
        foreach (var renderer in Target.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.HiddenByCamera = true;
            _hidden.Add(renderer);
        }
    }

    void ShowTarget()
    {
        foreach (var renderer in _hidden)
            renderer.HiddenByCamera = false;
        _hidden.Clear();
    }
}
