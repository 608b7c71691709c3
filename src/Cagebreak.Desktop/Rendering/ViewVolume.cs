using System.Numerics;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// What a perspective camera can see, for skipping whole draws: a sphere that lies entirely behind the near
/// plane, beyond the far plane or outside one of the four sides is not drawn. Symmetric about the view axis,
/// so it works the same in the game's space and in the mirrored space the GPU draws in.
/// </summary>
readonly struct ViewVolume
{
    // A hair of slack so rounding can never drop something that touches the picture's edge.
    const float Slack = 0.01f;

    readonly Vector3 _eye;
    readonly Vector3 _forward;
    readonly Vector3 _right;
    readonly Vector3 _up;
    readonly float _near;
    readonly float _far;
    readonly Vector2 _side;
    readonly Vector2 _top;

    /// <summary>The volume seen from <paramref name="eye"/> along <paramref name="forward"/>, <paramref name="fovY"/> degrees high and <paramref name="aspect"/> (width over height) times as wide, between <paramref name="near"/> and <paramref name="far"/>, <paramref name="up"/> being up.</summary>
    public ViewVolume(Vector3 eye, Vector3 forward, Vector3 up, float fovY, float aspect, float near, float far)
    {
        _eye = eye;
        _forward = Vector3.Normalize(forward);
        _right = Vector3.Normalize(Vector3.Cross(up, _forward));
        _up = Vector3.Cross(_forward, _right);
        _near = near;
        _far = far;
        var tanY = MathF.Tan(fovY * MathF.PI / 360f);
        var tanX = tanY * aspect;
        // Each side plane's normal in the (across, forward) plane of the camera, pointing out of the volume.
        _side = Vector2.Normalize(new Vector2(1f, -tanX));
        _top = Vector2.Normalize(new Vector2(1f, -tanY));
        IsValid = float.IsFinite(tanX) && float.IsFinite(_right.X) && _right.LengthSquared() > 0.5f;
    }

    /// <summary>False when the camera's axes are degenerate (up along forward); then nothing is culled.</summary>
    public bool IsValid { get; }

    /// <summary>Whether any part of the sphere may be in the picture.</summary>
    public bool MayShow(Vector3 centre, float radius)
    {
        if (!IsValid)
            return true;
        var r = radius + Slack;
        var d = centre - _eye;
        var z = Vector3.Dot(d, _forward);
        if (z + r < _near || z - r > _far)
            return false;
        var x = MathF.Abs(Vector3.Dot(d, _right));
        if ((x * _side.X) + (z * _side.Y) > r)
            return false;
        var y = MathF.Abs(Vector3.Dot(d, _up));
        return (y * _top.X) + (z * _top.Y) <= r;
    }

    /// <summary>The sphere around the box <paramref name="min"/>..<paramref name="max"/> taken through <paramref name="matrix"/>.</summary>
    public static (Vector3 Centre, float Radius) Sphere(Vector3 min, Vector3 max, Matrix4x4 matrix)
    {
        var centre = Vector3.Transform((min + max) * 0.5f, matrix);
        var half = (max - min) * 0.5f;
        var a = Vector3.TransformNormal(new Vector3(half.X, 0, 0), matrix);
        var b = Vector3.TransformNormal(new Vector3(0, half.Y, 0), matrix);
        var c = Vector3.TransformNormal(new Vector3(0, 0, half.Z), matrix);
        // The farthest corner: opposite corners are equally far, so four of the eight say it all.
        var radius = MathF.Max(
            MathF.Max((a + b + c).LengthSquared(), (a + b - c).LengthSquared()),
            MathF.Max((a - b + c).LengthSquared(), (a - b - c).LengthSquared()));
        return (centre, MathF.Sqrt(radius));
    }
}
