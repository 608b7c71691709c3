namespace Cagebreak.Desktop.Rendering.Posing;

/// <summary>
/// How far one part has turned away from its rest, in degrees, about its joint and in the figure's own axes.
/// <see cref="Swing"/> turns about the figure's right axis: positive carries a limb's free end forward (an arm
/// at 90 points ahead, at 180 straight up) and leans the body or head forward. <see cref="Spread"/> turns
/// about the forward axis: positive carries a limb away from the body's midline and leans the body or head to
/// the figure's right.
/// </summary>
readonly record struct JointPose(float Swing, float Spread)
{
    public static JointPose Lerp(JointPose a, JointPose b, float t) =>
        new(a.Swing + ((b.Swing - a.Swing) * t), a.Spread + ((b.Spread - a.Spread) * t));
}
