namespace Cagebreak.Platform.Animation;

/// <summary>A state of a controller: the clip it plays, its speed and the transitions out of it.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorTransition> _transitions = [];

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip)
    {
        Controller = controller;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of <see cref="Name"/>.</summary>
    public int NameHash { get; }

    /// <summary>The clip it plays; a state without one lasts one second and does not loop.</summary>
    public AnimationClip? Clip { get; }

    /// <summary>How fast the clip plays (multiplied with the animator's speed); 0 holds it, negative counts as 0.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A free label the game or the renderer may test (e.g. "Attack").</summary>
    public string Tag { get; set; } = "";

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    // The list itself, so the animators' per-frame checks walk it without boxing an enumerator.
    internal List<AnimatorTransition> TransitionList => _transitions;

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length => Clip?.Length ?? 1f;

    public bool Loop => Clip?.Loop ?? false;

    /// <summary>Adds a transition to <paramref name="destination"/>, checked after earlier ones.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        Controller.Require(destination);
        var t = new AnimatorTransition(this, destination);
        _transitions.Add(t);
        return t;
    }

    public AnimatorState WithSpeed(float speed)
    {
        Speed = speed;
        return this;
    }

    public AnimatorState WithTag(string tag)
    {
        Tag = tag;
        return this;
    }

    public override string ToString() => Name;
}
