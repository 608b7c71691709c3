using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Rendering;

/// <summary>A view into the world. The enabled camera on an object tagged "MainCamera" is the one drawn.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.1f;

    public float FarClip = 300f;

    public Color Background = new(0.45f, 0.6f, 0.75f);

    /// <summary>The outline effect: while on, objects marked for an outline are drawn with one.</summary>
    public bool OutlineEnabled;

    /// <summary>The point in the world under <paramref name="screen"/> pixels at <paramref name="depth"/> metres in front.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, Vector2 screenSize, float depth)
    {
        var dir = ScreenPointToRayDirection(screen, screenSize);
        var forward = Transform.Forward;
        var along = Vector3.Dot(dir, forward);
        return Transform.Position + (dir * (depth / MathF.Max(along, 1e-4f)));
    }

    /// <summary>The world direction of the ray through <paramref name="screen"/> pixels.</summary>
    public Vector3 ScreenPointToRayDirection(Vector2 screen, Vector2 screenSize)
    {
        var aspect = screenSize.X / MathF.Max(screenSize.Y, 1f);
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        var ndcX = ((screen.X / MathF.Max(screenSize.X, 1f)) * 2f) - 1f;
        var ndcY = 1f - ((screen.Y / MathF.Max(screenSize.Y, 1f)) * 2f);
        var local = new Vector3(ndcX * tanHalf * aspect, ndcY * tanHalf, 1f);
        return Vector3.Normalize(Transform.TransformDirection(local));
    }

    /// <summary>Where <paramref name="world"/> appears on screen, in pixels; Z is the depth in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        var aspect = screenSize.X / MathF.Max(screenSize.Y, 1f);
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        var z = local.Z;
        var safeZ = MathF.Abs(z) < 1e-4f ? 1e-4f : z;
        var ndcX = local.X / (safeZ * tanHalf * aspect);
        var ndcY = local.Y / (safeZ * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y, z);
    }
}
