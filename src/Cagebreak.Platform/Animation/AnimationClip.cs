namespace Cagebreak.Platform.Animation;

/// <summary>
/// One animation as the game sees it: a length, whether it loops, and the events placed in it. The pose itself
/// is drawn procedurally from the animator's current state and time, so a clip carries no key frames.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>The shortest length a clip may have; shorter ones are stretched so a looping state cannot spin in place.</summary>
    public const float MinimumLength = 0.001f;

    readonly List<AnimationEvent> _events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (float.IsNaN(length) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip needs a finite length.");
        Name = name;
        Length = Math.Max(length, MinimumLength);
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds one pass takes at speed 1.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end; a clip that does not loop holds its last pose.</summary>
    public bool Loop { get; }

    /// <summary>The clip's events, ordered by time (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Places <paramref name="animationEvent"/> in the clip and returns the clip, so events can be chained.</summary>
    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        if (animationEvent.Time < 0 || animationEvent.Time > Length || float.IsNaN(animationEvent.Time))
            throw new ArgumentOutOfRangeException(nameof(animationEvent), animationEvent.Time, $"An event of '{Name}' must lie between 0 and {Length} s.");
        if (string.IsNullOrEmpty(animationEvent.FunctionName))
            throw new ArgumentException("An event needs the name of the method it calls.", nameof(animationEvent));
        var at = _events.Count;
        while (at > 0 && _events[at - 1].Time > animationEvent.Time)
            at--;
        _events.Insert(at, animationEvent);
        return this;
    }

    /// <summary>Places a call of <paramref name="functionName"/> at <paramref name="time"/> seconds.</summary>
    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    public override string ToString() => Name;
}
