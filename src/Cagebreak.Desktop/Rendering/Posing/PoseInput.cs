using Cagebreak.Platform.Animation;

namespace Cagebreak.Desktop.Rendering.Posing;

/// <summary>
/// What the pose is made from: the animator state's name and tag, its normalised time (passes since it was
/// entered), where in the pass it is, and the gait: 0 standing, 1 at a full run.
/// </summary>
readonly record struct PoseInput(string State, string Tag, float NormalizedTime, float PassFraction, float Gait)
{
    /// <summary>Metres per second that count as a full run, for controllers that drive "Speed" in world units.</summary>
    public const float RunSpeed = 6f;

    public static PoseInput Of(AnimatorStateInfo state, float gait) =>
        new(state.Name, state.Tag, state.NormalizedTime, state.PassFraction, gait);

    /// <summary>
    /// The gait an animator's parameters describe: "Speed" in metres per second, or else "Forward", the
    /// motor's forward amount (already 0 to 1). Neither: standing.
    /// </summary>
    public static float GaitOf(Animator animator)
    {
        if (animator.TryGetFloat("Speed", out var speed))
            return Sanitise(MathF.Abs(speed) / RunSpeed);
        if (animator.TryGetFloat("Forward", out var forward))
            return Sanitise(MathF.Abs(forward));
        return 0f;
    }

    static float Sanitise(float gait) => float.IsFinite(gait) ? Math.Clamp(gait, 0f, 1.5f) : 0f;
}
