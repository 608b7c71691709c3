namespace Cagebreak.Platform.Animation;

/// <summary>
/// What a state is doing right now, for the game to test and for the renderer to pose a figure from:
/// which state, and how far through its clip.
/// </summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, double normalizedTime)
    {
        State = state;
        NormalizedTime = (float)normalizedTime;
    }

    /// <summary>The state; null when the animator has no controller.</summary>
    public AnimatorState? State { get; }

    public string Name => State?.Name ?? "";

    public int NameHash => State?.NameHash ?? 0;

    public string Tag => State?.Tag ?? "";

    /// <summary>Passes played since the state was entered: 0.5 is half way through the first pass, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length => State?.Length ?? 0f;

    public bool Loop => State?.Loop ?? false;

    /// <summary>Where in the current pass the state is, 0 to 1 (a clip that does not loop stays at 1 once finished).</summary>
    public float PassFraction => Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : Math.Clamp(NormalizedTime, 0f, 1f);

    /// <summary>Seconds into the clip's current pass.</summary>
    public float ClipTime => PassFraction * Length;

    public bool IsName(string name) => State is not null && State.NameHash == Animator.StringToHash(name);

    public bool IsTag(string tag) => State is not null && State.Tag == tag;

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}
