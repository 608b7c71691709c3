namespace Cagebreak.Platform.Animation;

/// <summary>One test of a transition; a transition is taken only when all of its conditions hold.</summary>
/// <param name="Parameter">The parameter tested.</param>
/// <param name="Mode">How it is compared.</param>
/// <param name="Threshold">What it is compared with (unused by <see cref="AnimatorConditionMode.If"/> and <see cref="AnimatorConditionMode.IfNot"/>).</param>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0)
{
    /// <summary><see cref="Animator.StringToHash"/> of <see cref="Parameter"/>.</summary>
    public int ParameterHash { get; } = Animator.StringToHash(Parameter);
}
