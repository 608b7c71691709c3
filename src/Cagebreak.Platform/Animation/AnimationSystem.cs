using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Animation;

/// <summary>
/// Advances every enabled animator of an active object once a frame, after timed routines and before the
/// late-frame callbacks, so animation events run in a fixed place of the frame.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    readonly List<Animator> _animators = [];
    readonly HashSet<(AnimationClip, AnimationEvent)> _missing = [];
    Animator[] _snapshot = [];
    bool _dirty;

    public AnimationSystem(World world) : base(world)
    {
    }

    /// <summary>The animators that are enabled on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    internal void Register(Animator animator)
    {
        if (_animators.Contains(animator))
            return;
        _animators.Add(animator);
        _dirty = true;
    }

    internal void Unregister(Animator animator)
    {
        if (_animators.Remove(animator))
            _dirty = true;
    }

    internal void ReportMissingEvent(Animator animator, AnimationClip clip, AnimationEvent e)
    {
        // Every copy of a character shares its clips: one line per clip and event is enough to find the typo.
        if (_missing.Add((clip, e)))
            World.Log.Fault($"{animator.Name}: animation event '{e.FunctionName}' at {e.Time} s of clip '{clip.Name}' found no component with a public method of that name");
    }

    protected internal override void Animate()
    {
        if (_dirty)
        {
            _snapshot = [.. _animators];
            _dirty = false;
        }
        var clock = World.Clock;
        foreach (var animator in _snapshot)
        {
            if (!animator.IsActiveAndEnabled)
                continue;
            var dt = animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
            try
            {
                animator.Advance(dt);
            }
            catch (Exception e)
            {
                World.Log.Fault($"{animator.Name}: advancing the animator threw", e);
            }
        }
    }
}
