using System.Numerics;

namespace Cagebreak.Desktop.Rendering.Posing;

/// <summary>
/// Turns a <see cref="FigurePose"/> into matrices. Everything happens in the figure's space (the space of the
/// object that carries the animator), whatever objects lie between it and the part: a limb turns about the top
/// of its shape (shoulder, hip), the body and head about their bottom (hips, neck), and a fall topples the whole
/// figure backwards about the line under its feet.
/// </summary>
static class PoseGeometry
{
    /// <summary>
    /// The joint of a part in the figure's space: the middle of its shape's top face for limbs, of its bottom
    /// face for the body and head. <paramref name="shapeToFigure"/> takes the renderer's centred shape space
    /// (before any mesh scaling) into the figure's; <paramref name="height"/> is the shape's height there.
    /// </summary>
    public static Vector3 Joint(BodyPart part, Matrix4x4 shapeToFigure, float height)
    {
        var end = part is BodyPart.Body or BodyPart.Head ? -0.5f : 0.5f;
        return Vector3.Transform(new Vector3(0f, end * height, 0f), shapeToFigure);
    }

    /// <summary>
    /// The lowest point of a shape of <paramref name="extent"/> (full size along its axes) in the figure's space:
    /// where the figure's feet are, for the fall's hinge.
    /// </summary>
    public static float Bottom(Matrix4x4 shapeToFigure, Vector3 extent)
    {
        var half = extent * 0.5f;
        var lowest = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            lowest = MathF.Min(lowest, Vector3.Transform(corner, shapeToFigure).Y);
        }
        return lowest;
    }

    /// <summary>
    /// The matrix, from figure space to figure space, that moves a part from its rest place into the pose:
    /// its joint's turn about <paramref name="joint"/>, the upper body's bob, then the whole figure's fall about
    /// the ground line at height <paramref name="ground"/>.
    /// </summary>
    public static Matrix4x4 PartMatrix(BodyPart part, in FigurePose pose, Vector3 joint, float ground)
    {
        var turn = Turn(part, pose[part]);
        var bob = part is BodyPart.Body or BodyPart.Head or BodyPart.LeftArm or BodyPart.RightArm ? pose.Bob : 0f;
        return Matrix4x4.CreateTranslation(-joint)
            * turn
            * Matrix4x4.CreateTranslation(joint + new Vector3(0f, bob, 0f))
            * Fall(pose.Fall, ground);
    }

    /// <summary>The joint's turn as a rotation in the figure's axes (rows act on row vectors, as System.Numerics does).</summary>
    public static Matrix4x4 Turn(BodyPart part, JointPose joint)
    {
        var swing = joint.Swing * (MathF.PI / 180f);
        var spread = joint.Spread * (MathF.PI / 180f);
        return part switch
        {
            // Hanging limbs: their free end is below the joint, so "forward" is a negative turn about +X,
            // and "outward" is towards -X for the left side and +X for the right.
            BodyPart.LeftArm or BodyPart.LeftLeg => Matrix4x4.CreateRotationX(-swing) * Matrix4x4.CreateRotationZ(-spread),
            BodyPart.RightArm or BodyPart.RightLeg => Matrix4x4.CreateRotationX(-swing) * Matrix4x4.CreateRotationZ(spread),
            // Upright parts: the free end is above the joint.
            BodyPart.Body or BodyPart.Head => Matrix4x4.CreateRotationX(swing) * Matrix4x4.CreateRotationZ(-spread),
            _ => Matrix4x4.Identity,
        };
    }

    /// <summary>How far a figure lying flat is lifted, so its back rests on the floor instead of sinking through it.</summary>
    public const float LyingLift = 0.15f;

    /// <summary>Topples the figure backwards by <paramref name="degrees"/> about the line across its feet at <paramref name="ground"/>.</summary>
    public static Matrix4x4 Fall(float degrees, float ground)
    {
        if (degrees == 0f)
            return Matrix4x4.Identity;
        var radians = degrees * (MathF.PI / 180f);
        var hinge = new Vector3(0f, ground, 0f);
        var lift = new Vector3(0f, LyingLift * MathF.Abs(MathF.Sin(radians)), 0f);
        return Matrix4x4.CreateTranslation(-hinge) * Matrix4x4.CreateRotationX(-radians) * Matrix4x4.CreateTranslation(hinge + lift);
    }
}
