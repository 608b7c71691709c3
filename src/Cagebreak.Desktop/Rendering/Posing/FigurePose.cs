namespace Cagebreak.Desktop.Rendering.Posing;

/// <summary>
/// The whole figure's pose: a turn per part, how far the figure has toppled onto its back about its feet
/// (<see cref="Fall"/>, degrees; 90 lies flat) and how far the upper body rises (<see cref="Bob"/>, metres).
/// </summary>
readonly record struct FigurePose(
    JointPose Body,
    JointPose Head,
    JointPose LeftArm,
    JointPose RightArm,
    JointPose LeftLeg,
    JointPose RightLeg,
    float Fall = 0f,
    float Bob = 0f)
{
    public static FigurePose Rest => default;

    public JointPose this[BodyPart part] => part switch
    {
        BodyPart.Body => Body,
        BodyPart.Head => Head,
        BodyPart.LeftArm => LeftArm,
        BodyPart.RightArm => RightArm,
        BodyPart.LeftLeg => LeftLeg,
        BodyPart.RightLeg => RightLeg,
        _ => default,
    };

    /// <summary>The pose <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> (a crossfade).</summary>
    public static FigurePose Lerp(in FigurePose a, in FigurePose b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new FigurePose(
            JointPose.Lerp(a.Body, b.Body, t),
            JointPose.Lerp(a.Head, b.Head, t),
            JointPose.Lerp(a.LeftArm, b.LeftArm, t),
            JointPose.Lerp(a.RightArm, b.RightArm, t),
            JointPose.Lerp(a.LeftLeg, b.LeftLeg, t),
            JointPose.Lerp(a.RightLeg, b.RightLeg, t),
            a.Fall + ((b.Fall - a.Fall) * t),
            a.Bob + ((b.Bob - a.Bob) * t));
    }
}
