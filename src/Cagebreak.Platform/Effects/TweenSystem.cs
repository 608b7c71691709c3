using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Effects;

/// <summary>
/// A world's tweens. They advance once a frame with the animators (after timed routines, before late-frame
/// callbacks), on scaled time unless a tween asks for real time, so a time scale of 0 holds them.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    readonly List<Tween> _tweens = [];

    public TweenSystem(World world) : base(world)
    {
    }

    /// <summary>Tweens still turning.</summary>
    public IReadOnlyList<Tween> Active => _tweens;

    /// <summary>
    /// Turns <paramref name="target"/> about its own <paramref name="localAxis"/> by <paramref name="degrees"/>
    /// over <paramref name="duration"/> seconds, starting from its rotation now.
    /// </summary>
    public Tween Rotate(Transform target, Vector3 localAxis, float degrees, float duration, Ease ease = Ease.Linear)
    {
        var tween = new Tween(this, target, localAxis, degrees, duration, ease, World.Clock.FrameCount);
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of <paramref name="target"/> and returns how many there were.</summary>
    public int Kill(Transform target, bool complete = false)
    {
        var mine = _tweens.Where(t => t.Target == target).ToArray();
        foreach (var t in mine)
            t.Kill(complete);
        return mine.Length;
    }

    public void KillAll()
    {
        foreach (var t in _tweens.ToArray())
            t.Kill();
    }

    internal void Remove(Tween tween) => _tweens.Remove(tween);

    protected internal override void Animate()
    {
        if (_tweens.Count == 0)
            return;
        var clock = World.Clock;
        foreach (var t in _tweens.ToArray())
        {
            // A tween made during this frame's callbacks starts counting from the next frame.
            if (t.CreatedFrame == clock.FrameCount)
                continue;
            t.Advance(t.IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime);
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }

    protected internal override void Shutdown() => _tweens.Clear();
}
