using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Effects;

/// <summary>
/// Turns an object about one of its own axes by an angle over a duration of scaled time, optionally looping,
/// then calls its completion callback once, in the frame its last loop ends. It starts counting from the moment
/// it is made: the frame that makes it does not advance it. It ends quietly, without its callback, when killed
/// or when its object is destroyed.
/// </summary>
public sealed class Tween
{
    // Frame times are floats summed in doubles; the slack keeps 25 frames of 0.02 s from missing 0.5 s.
    const double Slack = 1e-6;

    readonly TweenSystem _system;
    readonly Quaternion _start;
    Action? _onComplete;

    internal Tween(TweenSystem system, Transform target, Vector3 localAxis, float degrees, float duration, Ease ease, long createdFrame)
    {
        _system = system;
        Target = target;
        Axis = localAxis.LengthSquared() > 0 ? Vector3.Normalize(localAxis) : Vector3.UnitY;
        Degrees = degrees;
        Duration = Math.Max(0f, duration);
        Ease = ease;
        _start = target.LocalRotation;
        CreatedFrame = createdFrame;
    }

    public Transform Target { get; }

    /// <summary>The axis it turns about, in the object's own space.</summary>
    public Vector3 Axis { get; }

    /// <summary>The turn of one loop, in degrees (positive: counter-clockwise looking down the axis).</summary>
    public float Degrees { get; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; }

    public Ease Ease { get; private set; }

    /// <summary>How many times it plays: 1 once, -1 until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Counts real time instead of scaled time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Seconds played so far, all loops together.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Still turning: neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    internal long CreatedFrame { get; }

    /// <summary>Plays <paramref name="loops"/> times (-1: until killed; 0 counts as once).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> once when the last loop ends (replaces an earlier callback).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>
    /// Ends the tween where it is. With <paramref name="complete"/> it first jumps to its end and calls its
    /// completion callback (a tween that loops forever has no end and is only stopped).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete && Loops > 0 && !Target.GameObject.IsDestroyed)
        {
            Finish();
            return;
        }
        IsKilled = true;
        _system.Remove(this);
    }

    internal void Advance(float deltaTime)
    {
        if (!IsActive)
            return;
        if (Target.GameObject.IsDestroyed)
        {
            IsKilled = true;
            return;
        }
        Elapsed += Math.Max(0f, deltaTime);
        if (Loops > 0 && (Duration <= 0 || Elapsed + Slack >= Duration * (double)Loops))
        {
            Finish();
            return;
        }
        var loops = Duration > 0 ? Elapsed / Duration : 0;
        var index = (int)Math.Floor(loops + Slack);
        var fraction = (float)Math.Max(0, loops - index);
        CompletedLoops = index;
        var turns = Easing.Evaluate(Ease, fraction) + (LoopType == LoopType.Incremental ? index : 0);
        Pose(turns);
    }

    void Finish()
    {
        CompletedLoops = Math.Max(1, Loops);
        Elapsed = Math.Max(Elapsed, Duration * (double)CompletedLoops);
        Pose(LoopType == LoopType.Incremental ? CompletedLoops : 1);
        IsComplete = true;
        _system.Remove(this);
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            _system.World.Log.Fault($"{Target.GameObject.Name}: a tween's completion callback threw", e);
        }
    }

    void Pose(double turns)
    {
        var radians = (float)(Degrees * turns * (Math.PI / 180.0));
        Target.LocalRotation = Quaternion.Normalize(_start * Quaternion.CreateFromAxisAngle(Axis, radians));
    }
}
